/*
 * Checks the pull and spin of whirlpools and how a TurboManager starts, ends and scales a row of
 * them. A test builds its scene from the text made by Whirlpools, and Configure then hands the
 * manager its data. Bodies are placed by writing their position and running frames, so that
 * physics reports an entry or a leave. PullOver measures the velocity gained, which
 * AssertPulledToward compares with Pull.
 */
using System.Numerics;
using Driftwater.Engine.Physics;
using Driftwater.Game.Tests.Channel;
using Driftwater.Game.Water;

namespace Driftwater.Game.Tests.Water;

public class TurboTests
{
    /// <summary>
    /// On a body of mass 1 this is an acceleration: six steps of 1/60 s give a speed of 10 × 6 / 60
    /// = 1.
    /// </summary>
    private const float Pull = 10f;

    [Fact]
    public void Only_the_newest_body_to_enter_is_pulled_toward_the_centre_and_any_leave_or_a_bodiless_entry_ends_the_pull()
    {
        using var scene = new ChannelScene(Whirlpools(1));
        var turbo = Configure(scene).Turbos[0];
        turbo.StartWork(false);
        var a = scene.Body("A", Far(0));
        // B waits outside during the two frames in which A enters, which makes B the newer entry.
        var b = scene.Body("B", Far(1));

        a.Transform.Position = new Vector3(2, 1, 0);
        scene.Frames(2);
        b.Transform.Position = new Vector3(-2, -1, 2);
        scene.Frames(1);
        Assert.Same(b, turbo.TrackedBody);
        var pulled = PullOver(scene, 6, a, b);
        Assert.Equal(Vector3.Zero, pulled[0]);
        // From (-2, -1, 2) the way to the centre is (2, 1, -2), of length 3, hence the division. B
        // moves along that same line, so the direction holds for all six steps.
        AssertPulledToward(new Vector3(2, 1, -2) / 3f, pulled[1], steps: 6);

        a.Transform.Position = Far(0); // A leaves: B is let go although it is still inside
        scene.Frames(1);
        Assert.Null(turbo.TrackedBody);
        // B has stayed inside, so a zero here shows that A's leave does not hand the pull back to
        // it.
        Assert.All(PullOver(scene, 6, a, b), v => Assert.Equal(Vector3.Zero, v));

        a.Transform.Position = new Vector3(0, 0, -2);
        scene.Frames(1);
        Assert.Same(a, turbo.TrackedBody);
        var post = scene.Host.CreateObject("Post"); // a collider without a body
        // The post spends a frame outside first, so that its later move is an entry of its own.
        post.Transform.Position = Far(2);
        post.AddComponent<BoxCollider>();
        scene.Frames(1);
        post.Transform.Position = new Vector3(2, 0, 0);
        scene.Frames(1);
        Assert.Null(turbo.TrackedBody);
        Assert.All(PullOver(scene, 6, a, b), v => Assert.Equal(Vector3.Zero, v));
    }

    [Fact]
    public void A_body_at_the_centre_is_not_pulled()
    {
        using var scene = new ChannelScene(Whirlpools(1));
        var turbo = Configure(scene).Turbos[0];
        turbo.StartWork(false);
        var body = scene.Body("Centre", Far(0));
        // At zero distance there is no direction: normalising a zero vector would give NaN, which
        // the comparisons below would catch.
        body.Transform.Position = turbo.Transform.Position;
        scene.Frames(1);
        Assert.Same(body, turbo.TrackedBody);

        Assert.Equal(Vector3.Zero, PullOver(scene, 5, body)[0]);
        Assert.Equal(turbo.Transform.Position, body.Transform.Position);
    }

    [Fact]
    public void The_first_two_whirlpools_spin_one_way_and_the_rest_the_other_while_a_scale_gives_all_one_sign_from_the_next_start()
    {
        using var scene = new ChannelScene(Whirlpools(4));
        var (manager, turbos) = Configure(scene);
        Assert.Equal([200f, 200f, -200f, -200f], turbos.Select(t => t.rotationSpeed));
        Assert.All(turbos, t => Assert.Equal(Pull, t.pullingCenterForce));
        Assert.All(Spins(scene), s => Assert.Equal(new Vector3(0, 30, 0), s)); // authored, until a start

        manager.StartWork(true);
        Assert.Equal([200f, 200f, -200f, -200f], Spins(scene).Select(s => s.Z));
        Assert.All(Spins(scene), s => Assert.Equal(0f, s.X + s.Y));

        manager.UpdateRotateSpeedScale(0.5f);
        // 200 × 0.5 = 100 with a plus sign for all four, so the scaled speed comes from the base
        // speed and not from a whirlpool's own −200.
        Assert.All(turbos, t => Assert.Equal(100f, t.rotationSpeed));
        Assert.All(turbos, t => Assert.Equal(5f, t.pullingCenterForce));
        manager.EndWork(true);
        Assert.Equal([200f, 200f, -200f, -200f], Spins(scene).Select(s => s.Z)); // the spin waits for a start
        // The RotationAction takes over rotationSpeed at a start, so this one brings in the 100
        // set above.
        manager.StartWork(true);
        Assert.All(Spins(scene), s => Assert.Equal(new Vector3(0, 0, 100), s));
    }

    [Fact]
    public void Ending_before_any_start_withdraws_every_whirlpool_at_once_without_pulling_and_a_start_pulls_a_body_already_inside()
    {
        using var scene = new ChannelScene(Whirlpools(2));
        var (manager, turbos) = Configure(scene);
        var body = scene.Body("Early", Far(0));
        body.Transform.Position = new Vector3(1, 0, 0);
        scene.Frames(1);

        manager.EndWork(false);
        for (var i = 0; i < 2; i++)
        {
            var vortex = scene.Get<MoveAction>("Vortex" + i);
            // No frame has run since EndWork(false), so the vortex must have jumped to its target
            // instead of travelling there.
            Assert.Equal(vortex.TargetLocalPosition, vortex.Transform.LocalPosition);
            Assert.False(vortex.IsMoving);
            Assert.False(turbos[i].IsWorking);
        }

        Assert.Equal(Vector3.Zero, PullOver(scene, 5, body)[0]);

        manager.StartWork(true);
        Assert.True(scene.Get<MoveAction>("Vortex0").IsMoving);
        // The body has not entered anew, so the start has to use the earlier entry. From x = 1 the
        // pull points along −X, and five steps give 10 × 5 / 60 ≈ 0.83.
        AssertPulledToward(-Vector3.UnitX, PullOver(scene, 5, body)[0], steps: 5);
    }

    /// <summary>
    /// Whirlpools 20 apart along x: a pull centre, a vortex that withdraws 10 along x, and a force volume
    /// 6 wide on a kinematic body (so that colliders without a body are reported too).
    /// </summary>
    private static string Whirlpools(int count)
    {
        // Double braces insert values, single ones are JSON. Volumes 6 wide at a spacing of 20
        // leave gaps of 14 between neighbours.
        var turbos = string.Join(",\n", Enumerable.Range(0, count).Select(i => $$"""
            { "name": "Turbo{{i}}", "id": "turbo{{i}}", "position": [{{20 * i}}, 0, 0],
              "components": [ { "type": "Turbo", "fields": { "_trigger": { "ref": "force{{i}}" }, "_moveAction": { "ref": "vortex{{i}}" }, "_rotationAction": { "ref": "vortex{{i}}" } } } ],
              "children": [
                { "name": "Vortex{{i}}", "id": "vortex{{i}}", "components": [
                  { "type": "MoveAction", "fields": { "_targetOffset": [10, 0, 0], "_speed": 5 } },
                  { "type": "RotationAction", "fields": { "_rotationSpeed": [0, 30, 0] } } ] },
                { "name": "Force{{i}}", "id": "force{{i}}", "components": [
                  { "type": "PhysicsBody", "fields": { "_isKinematic": true, "_useGravity": false } },
                  { "type": "BoxCollider", "fields": { "_size": [6, 6, 6], "_isTrigger": true } },
                  { "type": "TriggerEvent" } ] } ] }
            """));
        var refs = string.Join(", ", Enumerable.Range(0, count).Select(i => $$"""{ "ref": "turbo{{i}}" }"""));
        return turbos + ",\n" + $$"""
            { "name": "Turbos", "components": [ { "type": "TurboManager", "fields": { "_turbos": [ {{refs}} ] } } ] }
            """;
    }

    private static (TurboManager Manager, Turbo[] Turbos) Configure(ChannelScene scene)
    {
        var manager = scene.Get<TurboManager>("Turbos");
        manager.SetData(new DataConfig { turboBaseSpeed = 200f, turboPullPower = Pull });
        // GetComponent gives null for the manager's root and OfType drops it. The whirlpools keep
        // the order of the scene text, so turbos[i] goes with Vortex i.
        var turbos = scene.Host.Scenes.Current.Roots.Select(r => r.GetComponent<Turbo>()).OfType<Turbo>().ToArray();
        return (manager, turbos);
    }

    /// <summary>
    /// Child 0 is the vortex, which carries the RotationAction, because Whirlpools lists it before
    /// the force volume; swapping the two would break this.
    /// </summary>
    private static List<Vector3> Spins(ChannelScene scene) =>
        [.. scene.Host.Scenes.Current.Roots.Where(r => r.GetComponent<Turbo>() is not null)
            .Select(r => r.Transform.GetChild(0).SceneObject.GetComponent<RotationAction>()!.RotationSpeed)];

    /// <summary>
    /// Outside the volumes, which reach only to z = 3, with 5 between waiting objects: Far(1) is
    /// (-55, 0, 50).
    /// </summary>
    private static Vector3 Far(int i) => new(-50 - 5 * i, 0, 50);

    /// <summary>The velocity each body gains over <paramref name="steps"/> steps, from rest.</summary>
    private static Vector3[] PullOver(ChannelScene scene, int steps, params PhysicsBody[] bodies)
    {
        foreach (var body in bodies)
        {
            body.Velocity = Vector3.Zero;
        }

        // The step is passed explicitly because AssertPulledToward divides by 60.
        scene.Frames(steps, 1f / 60f);
        return [.. bodies.Select(b => b.Velocity)];
    }

    /// <summary>
    /// The direction must have length 1, and steps must equal the count given to PullOver.
    /// </summary>
    private static void AssertPulledToward(Vector3 direction, Vector3 velocity, int steps)
    {
        var expected = direction * Pull * steps / 60f; // mass 1
        Assert.True(Vector3.Distance(expected, velocity) < 1e-3f, $"expected {expected}, got {velocity}");
    }
}
