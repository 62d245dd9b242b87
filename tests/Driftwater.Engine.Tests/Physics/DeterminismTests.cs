/*
 * Checks that a busy simulation can be repeated exactly. Run builds a scene from a seed, simulates
 * ten seconds and returns the final poses; the test compares two runs of one seed with each other
 * and with a run of another seed.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;

namespace Driftwater.Engine.Tests.Physics;

public class DeterminismTests
{
    [Fact]
    public void The_same_scene_and_seed_give_the_same_poses_after_ten_seconds()
    {
        var first = Run(seed: 7);
        var second = Run(seed: 7);
        var other = Run(seed: 8);

        // Compares element by element with no tolerance, so the smallest drift in any pose fails.
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    private static List<(Vector3, Quaternion)> Run(ulong seed)
    {
        using var scene = new PhysicsScene(seed);
        scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        scene.Box("wall", new Vector3(0, 1, -3), new Vector3(20, 3, 1));
        var current = scene.Box("current", new Vector3(0, 1, 0), new Vector3(20, 3, 6), trigger: true);
        current.SceneObject.AddComponent<Current>();
        // All variation comes from the host's seeded generator, so the number and order of draws
        // decide the scene.
        var rng = scene.Host.Random;
        var bodies = new List<PhysicsBody>();
        for (var i = 0; i < 24; i++)
        {
            var body = scene.Body($"box{i}", new Vector3(rng.Range(-4f, 4f), rng.Range(1f, 6f), rng.Range(-1f, 2f)), gravity: true);
            body.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.Range(0f, 3f), rng.Range(0f, 3f), 0);
            body.LinearDamping = 0.1f;
            // Boxes 0, 3, 6 up to 21 get an off-centre sphere too, which brings bodies with two
            // colliders into the run.
            if (i % 3 == 0)
            {
                var sphere = body.SceneObject.AddComponent<SphereCollider>();
                sphere.Center = new Vector3(0.6f, 0, 0);
                sphere.Radius = 0.3f;
            }

            bodies.Add(body);
        }

        scene.Test.Seconds(10f);
        return bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
    }

    private sealed class Current : Behaviour
    {
        /// <summary>
        /// Pushes bodies towards the wall at z = -3 to keep contacts busy; colliders without a body
        /// are skipped.
        /// </summary>
        protected internal override void OnTriggerStay(Collider other) => other.AttachedBody?.AddForce(new Vector3(0, 0, -5));
    }
}
