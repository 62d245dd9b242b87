/*
 * Checks that colliders placed below a body in the hierarchy stay in step with it. The tests
 * change parents, local positions or the enabled state, run steps, and then ask the world with
 * small overlap spheres where the collider really is, rather than relying on its transform alone.
 */
using System.Numerics;
using Driftwater.Engine.Physics;

namespace Driftwater.Engine.Tests.Physics;

public class HierarchyTests
{
    [Fact]
    public void A_collider_parented_under_a_body_moves_with_it_and_stays_put_when_the_body_is_disabled()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body("raft", Vector3.Zero);
        var post = scene.Box("post", new Vector3(0, 2, 0), new Vector3(0.2f, 0.2f, 0.2f));
        Assert.Null(post.AttachedBody);
        var hits = new Collider[4];

        post.Transform.SetParent(body.Transform, keepWorld: true);
        // 3 m/s over 60 steps is 3 m, which is where the post is looked for below.
        body.Velocity = new Vector3(3, 0, 0);
        scene.Steps(60);

        Assert.Same(body, post.AttachedBody);
        Assert.Equal(3f, post.Transform.Position.X, 0.05f);
        Assert.Equal(1, scene.World.OverlapSphere(new Vector3(3, 2, 0), 0.15f, hits, PhysicsLayers.Everything));

        // Were the body still simulated, 30 more steps would carry it another 1.5 m. The post must
        // drop its link to the body yet stay in the world as a collider of its own.
        body.Enabled = false;
        scene.Steps(30);

        Assert.Null(post.AttachedBody);
        Assert.Equal(3f, body.Transform.Position.X, 0.05f);
        Assert.Equal(1, scene.World.OverlapSphere(new Vector3(3, 2, 0), 0.15f, hits, PhysicsLayers.Everything));
        Assert.Equal(post, hits[0]);
    }

    [Fact]
    public void A_collider_below_a_plain_child_of_a_moving_body_follows_when_code_moves_that_child()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body("raft", Vector3.Zero);
        body.Velocity = new Vector3(1, 0, 0);
        var arm = scene.Host.CreateObject("arm", body.SceneObject);
        var hand = scene.Host.CreateObject("hand", arm);
        hand.Transform.LocalPosition = new Vector3(0, 2, 0);
        hand.AddComponent<SphereCollider>().Radius = 0.1f;
        var hits = new Collider[4];
        scene.Steps(2);

        // The step wrote the body's pose (the arm and hand are dirty below it); the arm is then moved twice
        // before anything reads a world placement.
        arm.Transform.LocalPosition = new Vector3(0, 5, 0);
        // The second write meets a subtree already marked dirty and must still reach the collider,
        // two levels below the body.
        arm.Transform.LocalPosition = new Vector3(0, 10, 0);
        scene.Steps(1);

        // The raft keeps drifting, so the probes use its current x. The hand's height is the arm's
        // 10 plus its own 2; at the old height of 2 nothing may be left.
        var x = body.Transform.Position.X;
        Assert.Equal(0, scene.World.OverlapSphere(new Vector3(x, 2, 0), 0.3f, hits, PhysicsLayers.Everything));
        Assert.Equal(1, scene.World.OverlapSphere(new Vector3(x, 12, 0), 0.3f, hits, PhysicsLayers.Everything));
    }
}
