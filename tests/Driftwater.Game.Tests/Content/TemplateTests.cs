/*
 * Holds the shipped prefabs to the measurements and settings that the game code relies on. Each
 * test starts a host of its own, loads a template through its resources, instantiates it and
 * inspects the clone, so nothing is shared between tests. Obstacle geometry is measured twice,
 * from the drawn meshes by way of ExtentX and from the physics world by way of Hits, because the
 * two could drift apart unnoticed. The timed tests advance the host by frames or seconds before
 * they read the state of a blink or an effect.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Physics;
using Driftwater.Engine.Rendering;
using Driftwater.Game.Drift;
using Driftwater.Game.Effects;

namespace Driftwater.Game.Tests.Content;

/// <summary>The shipped templates of content/Prefab, as the game's code meets them.</summary>
public class TemplateTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void An_obstacle_of_length_L_spans_two_L_units_toward_plus_X_from_its_X(int length)
    {
        using var test = new TestHost();
        var obstacle = test.Host.Instantiate(Template(test, "Prefab/Obstacle"));
        // The template's body uses gravity, so it is made kinematic to keep it from falling during
        // the frame that follows.
        obstacle.GetComponent<PhysicsBody>()!.IsKinematic = true;
        obstacle.Transform.Position = new Vector3(-3, 0.1f, 10);
        var drift = obstacle.GetComponent<DriftObstacle>()!;
        drift.SetLength(length);
        test.Frame();
        var x = obstacle.Transform.Position.X;
        // With x at -3, length 1 ends at -1, length 3 at 3 and length 6 at 9. Every later
        // measurement is taken against x and this end.
        var end = x + 2 * length;

        // The wood: a cap at each end and the log between them, overlapping both.
        var (leftMin, leftMax) = ExtentX(obstacle, "Left/Cap");
        var (logMin, logMax) = ExtentX(obstacle, "Body/Log");
        var (rightMin, rightMax) = ExtentX(obstacle, "Right/Cap");
        Assert.Equal(x, leftMin, 3);
        Assert.Equal(end, rightMax, 3);
        // Each end of the log must lie within the cap on its side, so no gap shows at any length.
        Assert.InRange(logMin, leftMin, leftMax);
        Assert.InRange(logMax, rightMin, rightMax);
        Assert.Equal(x + 0.15f, drift.GetLeftWorldPosition().X, 3);
        Assert.Equal(end - 0.15f, drift.GetRightWorldPosition().X, 3);

        // The collider as physics sees it: solid just inside both ends, nothing just outside.
        var y = obstacle.Transform.Position.Y;
        // The probe has a radius of 0.02, so these two hits need the collider to reach within 0.07
        // of each end, and the two misses below allow it no more than 0.08 beyond.
        Assert.True(Hits(test, new Vector3(x + 0.05f, y, 10)));
        Assert.True(Hits(test, new Vector3(end - 0.05f, y, 10)));
        Assert.False(Hits(test, new Vector3(x - 0.1f, y, 10)));
        Assert.False(Hits(test, new Vector3(end + 0.1f, y, 10)));

        // The shadow stretches with the log.
        var (shadowMin, shadowMax) = ExtentX(obstacle, "Body/Shadow");
        // For length 3 the shadow may be 5.7 to 6.6 units wide.
        Assert.InRange(shadowMax - shadowMin, 2 * length - 0.3f, 2 * length + 0.6f);
    }

    [Theory]
    [InlineData("Prefab/Obstacle", DriftObject.Type.OBSTACLE, "Obstacle", "CustomCollision", false, 1)]
    [InlineData("Prefab/Coin", DriftObject.Type.COIN, "Untagged", "Pickup", true, 1)]
    [InlineData("Prefab/Bomb", DriftObject.Type.BOOM, "Boom", "CustomCollision", false, 2)]
    [InlineData("Prefab/SpeedItem", DriftObject.Type.ITEM_SPEED, "Untagged", "Pickup", true, 2)]
    public void Drift_templates_are_floating_bodies_with_their_kind_tag_layer_actions_and_shadow(
        string path, DriftObject.Type kind, string tag, string layer, bool trigger, int actions)
    {
        using var test = new TestHost();
        var obj = test.Host.Instantiate(Template(test, path));

        var drift = obj.GetComponent<DriftObject>()!;
        Assert.Equal(kind, drift.type);
        Assert.Equal(actions, drift.Actions.Count);
        // The actions must sit on the clone itself, which shows that the references were
        // redirected from the template to the copy.
        Assert.All(drift.Actions, a => Assert.Same(obj, a.SceneObject));

        var collider = obj.GetComponentInChildren<Collider>()!;
        Assert.Equal(tag, collider.SceneObject.Tag);
        // A layer without a name reads as "Default", so a mismatch fails with a readable name
        // instead of null.
        Assert.Equal(layer, test.Host.Physics.Layers.LayerToName(collider.SceneObject.Layer) ?? "Default");
        Assert.Equal(trigger, collider.IsTrigger);

        var body = obj.GetComponent<PhysicsBody>()!;
        Assert.Same(body, drift._rigidbody);
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.True(body.FreezeRotation);
        Assert.NotNull(obj.GetComponent<Buoyancy>());
        Assert.NotNull(obj.GetComponentInChildren<BlobShadow>());
    }

    [Fact]
    public void The_bombs_fuse_blinks_and_its_two_actions_are_blasts()
    {
        using var test = new TestHost(frameTime: 0.05f);
        var bomb = test.Host.Instantiate(Template(test, "Prefab/Bomb"));
        bomb.GetComponent<PhysicsBody>()!.IsKinematic = true;
        var blink = bomb.GetComponentInChildren<EmissionBlink>()!;

        // Twenty frames of 0.05 s make one second, within which the fuse must have been seen both
        // lit and dark.
        var lit = new HashSet<bool>();
        for (var i = 0; i < 20; i++)
        {
            test.Frame();
            lit.Add(blink.IsLit);
        }

        // False sorts before true, so the reversed order is true, false; a fuse stuck in one state
        // leaves a single entry and fails.
        Assert.Equal([true, false], lit.Order().Reverse());
        Assert.All(bomb.GetComponent<DriftObject>()!.Actions, a => Assert.IsType<DriftBoomPlayAction>(a));
    }

    [Theory]
    [InlineData("Prefab/Explosion", false)]
    [InlineData("Prefab/DividedFog", false)]
    [InlineData("Prefab/WaterSplash", false)]
    [InlineData("Prefab/MoveRipple", true)]
    [InlineData("Prefab/Steam", true)]
    public void Particle_templates_show_something_and_are_done_soon_after_they_stop(string path, bool looping)
    {
        using var test = new TestHost();
        var effect = test.Host.Instantiate(Template(test, path)).GetComponent<ParticleEffect>()!;
        Assert.False(effect.IsPlaying, "a pooled effect waits to be played");
        Assert.Equal(looping, effect.Looping);

        effect.Play();
        test.Seconds(0.3f);
        Assert.True(effect.ParticleCount >= 5, $"{effect.ParticleCount} particles after 0.3 s");
        // A looping effect must still be emitting after 3.3 s in all, and only then is it stopped.
        // A one-shot effect gets no Stop and has to end by itself.
        if (looping)
        {
            test.Seconds(3f);
            Assert.True(effect.IsEmitting);
            effect.Stop();
        }

        // One-shot bursts hand their copy back to the pool within two seconds.
        test.Seconds(2f);
        // Reached 2.3 s after Play for a one-shot effect and 2 s after Stop for a looping one.
        Assert.False(effect.IsPlaying);
    }

    private static SceneObject Template(TestHost test, string path) =>
        test.Host.Resources.Load<SceneObject>(path) ?? throw new InvalidOperationException($"{path} is missing");

    private static bool Hits(TestHost test, Vector3 point)
    {
        // Only whether anything was found matters, so a small buffer will do. The mask limits the
        // query to the layer that the obstacle's collider is on.
        Span<Collider> found = new Collider[2];
        return test.Host.Physics.OverlapSphere(point, 0.02f, found, test.Host.Physics.Layers.GetMask("CustomCollision")) > 0;
    }

    /// <summary>The world x extent of the unit mesh drawn by the renderer at <paramref name="path"/> below <paramref name="root"/>.</summary>
    private static (float Min, float Max) ExtentX(SceneObject root, string path)
    {
        var transform = root.Transform;
        // Goes down one child per path segment, so "Left/Cap" is the Cap under Left, and a renamed
        // child fails with the full path in the message.
        foreach (var name in path.Split('/'))
        {
            transform = transform.Find(name) ?? throw new InvalidOperationException($"no {path}");
        }

        Assert.NotNull(transform.SceneObject.GetComponent<MeshRenderer>());
        // Starting from the opposite extremes lets the first corner set both values. All eight
        // corners are needed because rotation can make any of them the outermost: a mesh turned a
        // quarter about z takes its x extent from its local y. The result holds only for meshes
        // that fill the unit cube from -0.5 to 0.5.
        float min = float.MaxValue, max = float.MinValue;
        foreach (var corner in (Vector3[])[new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
                     new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f)])
        {
            var x = transform.TransformPoint(corner).X;
            min = Math.Min(min, x);
            max = Math.Max(max, x);
        }

        return (min, max);
    }
}
