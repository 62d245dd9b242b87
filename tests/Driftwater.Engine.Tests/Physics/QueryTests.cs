/*
 * Checks the world's two geometric queries. OverlapSphere is tested against colliders where they
 * stand in the scene, with layer masks and a buffer supplied by the caller. ComputePenetration is
 * tested with poses passed as arguments, so the colliders themselves can be anywhere. Expected
 * depths follow from the edges of simple boxes and spheres.
 */
using System.Numerics;
using Driftwater.Engine.Physics;

namespace Driftwater.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void OverlapSphere_honours_the_layer_mask_and_stops_at_the_buffer_length()
    {
        using var scene = new PhysicsScene();
        var layers = scene.World.Layers;
        layers.SetName(10, "CustomCollision");
        var wanted = new List<Collider>();
        for (var i = 0; i < 5; i++)
        {
            // Centres run from x = -0.8 to 0.8 at z = 1, so the near faces at z = 0.5 are all
            // within the sphere's 1.5.
            var box = scene.Box($"obstacle{i}", new Vector3(i * 0.4f - 0.8f, 0, 1));
            box.SceneObject.Layer = 10;
            wanted.Add(box);
        }

        scene.Box("default-near", new Vector3(0, 0, -1));
        var far = scene.Box("far", new Vector3(0, 0, 20));
        far.SceneObject.Layer = 10;
        var mask = layers.GetMask("CustomCollision");
        scene.Steps(1);

        var small = new Collider[4];
        // Five boxes match, but the result is the number written, capped at the buffer's 4. Which
        // four are kept is left open; they only have to be distinct.
        Assert.Equal(4, scene.World.OverlapSphere(Vector3.Zero, 1.5f, small, mask));
        Assert.All(small, c => Assert.Contains(c, wanted));
        Assert.Equal(4, small.Distinct().Count());

        var large = new Collider[8];
        var count = scene.World.OverlapSphere(Vector3.Zero, 1.5f, large, mask);
        Assert.Equal(5, count);
        Assert.Equal(wanted.ToHashSet(), large.Take(count).ToHashSet());

        // -1 has every layer bit set, which adds the default-layer box for six; the far one at z =
        // 20 stays out of reach.
        Assert.Equal(6, scene.World.OverlapSphere(Vector3.Zero, 1.5f, large, -1));
        Assert.Equal(0, scene.World.OverlapSphere(new Vector3(0, 10, 0), 1.5f, large, -1));
    }

    [Fact]
    public void OverlapSphere_sees_bodies_where_they_moved_and_tests_the_real_shape()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body("box", Vector3.Zero);
        body.Velocity = new Vector3(3, 0, 0);
        scene.Steps(60);
        var hits = new Collider[2];

        Assert.Equal(1, scene.World.OverlapSphere(new Vector3(3, 0, 0), 0.2f, hits, -1));
        Assert.Equal(0, scene.World.OverlapSphere(Vector3.Zero, 0.2f, hits, -1));
        // Inside the box's bounding box corner region but outside the box itself.
        Assert.Equal(0, scene.World.OverlapSphere(new Vector3(3.65f, 0.65f, 0.65f), 0.2f, hits, -1));
    }

    /// <summary>
    /// Unit boxes 0.75 apart overlap by 0.25. In the third case they overlap by 0.1 in x and 0.95
    /// in y, so the shortest way out is along x.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0f, -1f, 0.25f)]
    [InlineData(-0.75f, 0f, 1f, 0.25f)]
    [InlineData(0.9f, 0.05f, -1f, 0.1f)]
    public void ComputePenetration_of_overlapping_boxes_gives_the_way_out_of_the_first(float bx, float by, float dirX, float distance)
    {
        using var scene = new PhysicsScene();
        // The boxes stand 100 apart; overlap can only come from the poses passed to the query.
        var a = scene.Box("a", new Vector3(50, 0, 0));
        var b = scene.Box("b", new Vector3(-50, 0, 0));

        Assert.True(scene.World.ComputePenetration(
            a, Vector3.Zero, Quaternion.Identity,
            b, new Vector3(bx, by, 0), Quaternion.Identity,
            out var direction, out var depth));

        Assert.Equal(dirX, direction.X, 3);
        Assert.Equal(0f, direction.Y, 3);
        Assert.Equal(0f, direction.Z, 3);
        Assert.Equal(distance, depth, 3);
    }

    [Fact]
    public void ComputePenetration_is_false_apart_and_uses_centre_size_scale_and_rotation()
    {
        using var scene = new PhysicsScene();
        var a = scene.Box("a", Vector3.Zero);
        var b = scene.Box("b", Vector3.Zero);

        // Centres 1.2 apart leave a gap of 0.2 between unit boxes; both outputs must then be zero.
        Assert.False(scene.World.ComputePenetration(a, Vector3.Zero, Quaternion.Identity, b, new Vector3(1.2f, 0, 0), Quaternion.Identity, out var none, out var zero));
        Assert.Equal(Vector3.Zero, none);
        Assert.Equal(0f, zero);

        // b: a 2×1×1 box turned 90° about y lies along z; a sphere of radius 0.5 centred 1.3 ahead of a's origin.
        b.Size = new Vector3(2, 1, 1);
        var sphere = a.SceneObject.AddComponent<SphereCollider>();
        sphere.Center = new Vector3(0, 0, 1.3f);
        var turned = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        // Turned, b starts at z = 2.5 - 1 = 1.5 and the sphere reaches 1.3 + 0.5 = 1.8, hence 0.3.
        // Unturned, b would start at 2 and miss.
        Assert.True(scene.World.ComputePenetration(sphere, Vector3.Zero, Quaternion.Identity, b, new Vector3(0, 0, 2.5f), turned, out var direction, out var depth));
        Assert.Equal(-1f, direction.Z, 3);
        Assert.Equal(0.3f, depth, 3);

        b.Transform.LocalScale = new Vector3(1, 1, 0.5f);
        // Scale still comes from the transform: halved in z, b starts at 0.8 - 0.25 = 0.55, just
        // beyond a's face at 0.5. Unscaled it would start at 0.3 and overlap.
        Assert.False(scene.World.ComputePenetration(a, Vector3.Zero, Quaternion.Identity, b, new Vector3(0, 0, 0.8f), Quaternion.Identity, out _, out _));
    }
}
