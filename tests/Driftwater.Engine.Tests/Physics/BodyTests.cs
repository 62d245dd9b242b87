/*
 * Checks how a PhysicsBody moves and how it stays in step with its transform: forces, gravity,
 * damping, sleep, kinematic mode and moves made by code. Each test builds a PhysicsScene, sets up
 * bodies through it, advances it by fixed steps and then reads positions, velocities or overlap
 * queries. Steps are 1/60 s long unless a test sets FixedDelta, so 60 of them make a second.
 * Changes made between steps are judged after the next one, which is why many tests take a single
 * step before they read or compare.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;

namespace Driftwater.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// A force of 4 on a mass of 2 accelerates by 2 m/s², so 60 steps of 1/60 s end at 2 m/s, with
    /// 1% allowed for rounding.
    /// </summary>
    [Fact]
    public void A_continuous_force_changes_the_velocity_by_force_over_mass_per_second()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body("box", Vector3.Zero, mass: 2f);
        var pusher = body.SceneObject.AddComponent<Pusher>();
        pusher.Force = new Vector3(4, 0, 0);

        scene.Steps(60);

        Assert.Equal(60, pusher.Steps);
        Assert.InRange(body.Velocity.X, 2f * 0.99f, 2f * 1.01f);
        // The range leans upwards because a step that moves by the already raised velocity sums to
        // 61/60, about 1.017 m, instead of exactly 1.
        Assert.Equal(0f, body.Velocity.Y, 5);
        // The transform follows the body: about a·t²/2 = 1 m.
        Assert.InRange(body.Transform.Position.X, 0.98f, 1.03f);
    }

    /// <summary>
    /// The volume of such a shape, (1e16)³ = 1e48, is past the largest float of about 3.4e38, so
    /// unlimited sizes could turn mass or inertia into infinity or NaN.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    public void A_shape_scaled_past_what_the_physics_holds_stays_finite_and_falls_with_the_rest(string shape)
    {
        // Sizes and scales within what a content file may give, nested: the world size would be 1e16 m.
        using var scene = new PhysicsScene();
        var parent = scene.Host.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(1e6f);
        var child = scene.Host.CreateObject("child");
        // With keepWorld off the child keeps its local values, so the two scales multiply instead
        // of cancelling out.
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalScale = new Vector3(1e6f);
        if (shape == "box")
        {
            child.AddComponent<BoxCollider>().Size = new Vector3(1e4f);
        }
        else
        {
            child.AddComponent<SphereCollider>().Radius = 1e4f;
        }

        var body = parent.AddComponent<PhysicsBody>();
        // An ordinary body in the same scene, far from the huge shape, shows whether bad numbers
        // spread from one body to the rest.
        var small = scene.Body("small", new Vector3(0, 0, 1e9f), gravity: true);
        body.UseGravity = true;

        scene.Steps(60);

        // Both halves are needed: negative infinity would pass the comparison with 0 alone.
        Assert.True(float.IsFinite(parent.Transform.Position.Y) && parent.Transform.Position.Y < 0, $"{parent.Transform.Position}");
        Assert.True(float.IsFinite(small.Transform.Position.Y) && small.Transform.Position.Y < 0, $"{small.Transform.Position}");
    }

    /// <summary>
    /// The pusher still calls AddForce in each step, and gravity is switched on; neither may leave
    /// a trace, hence the exact comparisons.
    /// </summary>
    [Fact]
    public void A_kinematic_body_ignores_forces_and_gravity()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body("box", new Vector3(1, 2, 3), mass: 2f, gravity: true);
        body.IsKinematic = true;
        body.SceneObject.AddComponent<Pusher>().Force = new Vector3(4, 0, 0);

        scene.Steps(60);

        Assert.Equal(new Vector3(1, 2, 3), body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Switching_to_kinematic_at_run_time_stops_the_body_and_switching_back_lets_it_fall()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body("box", new Vector3(0, 10, 0), gravity: true);
        scene.Steps(30);
        Assert.True(body.Velocity.Y < -4f);

        body.IsKinematic = true;
        // One step lets the switch take effect before the position is noted; from then on it must
        // not change at all.
        scene.Steps(1);
        var held = body.Transform.Position;
        scene.Steps(30);
        Assert.Equal(held, body.Transform.Position);

        body.IsKinematic = false;
        scene.Steps(30);
        Assert.True(body.Transform.Position.Y < held.Y - 1f);
    }

    [Theory]
    [InlineData("wake")]
    [InlineData("push")]
    public void A_sleeping_body_stays_put_until_woken_or_pushed(string how)
    {
        using var scene = new PhysicsScene();
        var body = scene.Body("box", new Vector3(0, 5, 0), gravity: true);
        scene.Steps(1);
        body.Sleep();
        // The body has been falling for one step, so the resting place is read after a step taken
        // asleep.
        scene.Steps(1);
        var asleepAt = body.Transform.Position;

        scene.Steps(60);
        Assert.True(body.IsSleeping);
        Assert.Equal(asleepAt, body.Transform.Position);

        if (how == "wake")
        {
            body.WakeUp();
        }
        else
        {
            // The force is given once and acts for one step: 60 N for 1/60 s is an impulse of 1
            // N·s, enough to carry the body sideways over the next 10 steps.
            body.AddForce(new Vector3(60, 0, 0));
        }

        scene.Steps(10);
        Assert.False(body.IsSleeping);
        Assert.True(body.Transform.Position.Y < asleepAt.Y - 0.05f);
        // Checks both cases at once: a push must move the body more than 0.1 m along X, and a
        // plain wake must not.
        Assert.Equal(how == "push", body.Transform.Position.X > 0.1f);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_without_hitting_what_lies_between()
    {
        using var scene = new PhysicsScene();
        var wall = scene.Box("wall", new Vector3(0, 0, 5), new Vector3(10, 10, 1));
        var wallListener = scene.Listen(wall.SceneObject);
        var body = scene.Body("box", Vector3.Zero);
        body.Velocity = new Vector3(0, 0, 1);
        scene.Steps(2);

        // The wall fills z from 4.5 to 5.5, right across the way from the start to 10. A move
        // swept through space would touch it and leave an entry in the listener's journal.
        body.Transform.Position = new Vector3(0, 0, 10);
        scene.Steps(1);

        Assert.Empty(wallListener.Journal);
        // The velocity of 1 m/s outlives the jump, so the one step after it adds 1/60 m.
        Assert.Equal(10f + 1f / 60f, body.Transform.Position.Z, 4);
        Assert.Equal(1f, body.Velocity.Z, 4);
    }

    /// <summary>The physics world hears of moves from the transforms themselves: every way a transform can move reaches the body.</summary>
    [Theory]
    [InlineData("itself")]
    [InlineData("its parent")]
    [InlineData("while disabled")]
    [InlineData("before the body joined")]
    [InlineData("twice in one frame")]
    public void A_body_is_where_its_transform_was_moved_to_after_the_next_step(string how)
    {
        using var scene = new PhysicsScene();
        var target = new Vector3(3, 4, 5);
        var parent = scene.Host.CreateObject("parent");
        PhysicsBody body;
        // The object is stepped and moved while it has no body yet, so the body must take its
        // place from the transform when it joins instead of hearing of the move.
        if (how == "before the body joined")
        {
            var obj = scene.Host.CreateObject("late");
            scene.Steps(1);
            obj.Transform.Position = target;
            obj.AddComponent<BoxCollider>();
            body = obj.AddComponent<PhysicsBody>();
            body.UseGravity = false;
        }
        else
        {
            body = scene.Body("box", Vector3.Zero);
            body.Transform.SetParent(parent.Transform);
            scene.Steps(2);
            switch (how)
            {
                case "itself":
                    body.Transform.Position = target;
                    break;
                case "its parent":
                    parent.Transform.Position = target;
                    break;
                // The move and a whole step happen while the object is inactive; the place must
                // still be right once it is active again.
                case "while disabled":
                    body.SceneObject.SetActive(false);
                    scene.Steps(1);
                    body.Transform.Position = target;
                    scene.Steps(1);
                    body.SceneObject.SetActive(true);
                    break;
                // The first move is carried out by a step of its own. The next two share one step,
                // and the later of them must win.
                default:
                    body.Transform.Position = -target;
                    scene.Steps(1);
                    body.Transform.Position = new Vector3(9, 9, 9);
                    body.Transform.Position = target;
                    break;
            }
        }

        scene.Steps(1);

        // The physics finds the body's box at the target, and nowhere near where it was.
        Assert.True(Vector3.Distance(target, body.Transform.Position) < 1e-4f, $"the transform is at {body.Transform.Position}");
        // Room for four hits, so that a second collider wrongly found at the target would show in
        // the count.
        var hits = new Collider[4];
        Assert.Equal(1, scene.World.OverlapSphere(target, 0.1f, hits, PhysicsLayers.Everything));
        Assert.Equal(body.SceneObject, hits[0].SceneObject);
        Assert.Equal(0, scene.World.OverlapSphere(Vector3.Zero, 0.1f, hits, PhysicsLayers.Everything));
    }

    /// <summary>
    /// Moving a transform by code must not wake a body that is asleep and kinematic, and the
    /// velocity of -3 along Z it had before parking must not carry it on.
    /// </summary>
    [Fact]
    public void A_parked_body_stays_asleep_and_still_where_code_put_it()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body("coin", new Vector3(0, 1, 0), gravity: true);
        body.Velocity = new Vector3(0, 0, -3);
        scene.Steps(10);

        // What the game does to park a drift object: asleep, kinematic, far below the channel.
        body.Sleep();
        body.IsKinematic = true;
        body.Transform.LocalRotation = Quaternion.Identity;
        body.Transform.LocalPosition = new Vector3(0, -100, 0);
        scene.Steps(30);

        Assert.True(body.IsSleeping);
        Assert.Equal(new Vector3(0, -100, 0), body.Transform.Position);

        // WakeUp is not called: being dynamic again and moved is enough to have the body awake and
        // falling.
        body.IsKinematic = false;
        body.Transform.Position = new Vector3(0, 1, 0);
        scene.Steps(10);
        Assert.False(body.IsSleeping);
        Assert.True(body.Transform.Position.Y < 1f);
    }

    /// <summary>
    /// No step comes between parking and reuse, so the sleep, both kinematic switches and both
    /// moves meet in one step. The last state must win, and the earlier Sleep must not hold the
    /// body.
    /// </summary>
    [Fact]
    public void A_body_parked_and_made_dynamic_again_before_the_next_step_is_awake_and_falls()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body("coin", new Vector3(0, 1, 0), gravity: true);
        scene.Steps(1);

        // A pool parks a fresh clone and hands it out in the same frame.
        body.Sleep();
        body.IsKinematic = true;
        body.Transform.Position = new Vector3(0, -100, 0);
        body.IsKinematic = false;
        body.Transform.Position = new Vector3(0, 5, 0);
        scene.Steps(10);

        Assert.False(body.IsSleeping);
        Assert.True(body.Transform.Position.Y < 4.95f);
    }

    [Fact]
    public void Gravity_comes_from_the_world_and_can_be_switched_off_per_body()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = new Vector3(0, -2, 0);
        var falling = scene.Body("falling", new Vector3(0, 0, 0), gravity: true);
        var floating = scene.Body("floating", new Vector3(5, 0, 0), gravity: false);

        scene.Steps(10);
        // The speed is measured from here so that the start of the fall does not count: 60 further
        // steps of 1/60 s at -2 m/s² add -2 m/s.
        var before = falling.Velocity.Y;
        scene.Steps(60);

        Assert.Equal(-2f, falling.Velocity.Y - before, 3);
        Assert.Equal(Vector3.Zero, floating.Velocity);
    }

    /// <summary>
    /// Dividing the speed by 1 + step length in each step leaves 10 / (1 + 1/30)^30 = 3.74 with
    /// coarse steps and 10 / (1 + 1/120)^120 = 3.69 with fine ones, well within the 0.3 allowed.
    /// </summary>
    [Fact]
    public void Linear_damping_is_a_drag_per_second_independent_of_the_step_length()
    {
        float SpeedAfterOneSecond(float fixedDelta)
        {
            using var scene = new PhysicsScene();
            scene.Host.Time.FixedDelta = fixedDelta;
            var body = scene.Body("box", Vector3.Zero);
            body.LinearDamping = 1f;
            body.Velocity = new Vector3(10, 0, 0);
            scene.Test.Seconds(1f);
            return body.Velocity.X;
        }

        var coarse = SpeedAfterOneSecond(1f / 30f);
        var fine = SpeedAfterOneSecond(1f / 120f);
        Assert.InRange(coarse, 3f, 5f);
        Assert.Equal(coarse, fine, 0.3f);
    }

    [Fact]
    public void Damping_takes_its_share_of_the_velocity_each_step()
    {
        // Each step of 1/60 s divides the speed by 1 + drag/60: half a second at a linear drag of 2 leaves
        // 10 → 3.739, at an angular drag of 1 leaves 4 → 2.436.
        using var scene = new PhysicsScene();
        var body = scene.Body("box", Vector3.Zero);
        body.LinearDamping = 2f;
        body.AngularDamping = 1f;
        body.Velocity = new Vector3(10, 0, 0);
        body.AngularVelocity = new Vector3(0, 4, 0);
        scene.Steps(30);

        // The narrow tolerance pins the formula: a smooth exponential decay would leave 10/e =
        // 3.679 here and about 2.426 for the spin, and both would fail.
        Assert.Equal(3.739f, body.Velocity.X, 0.002f);
        Assert.Equal(2.436f, body.AngularVelocity.Y, 0.002f);
    }

    [Fact]
    public void Authored_fields_are_read_when_the_body_goes_live()
    {
        using var scene = new PhysicsScene();
        var root = scene.Host.CreateObject("root");

        // Configured while detached (as a scene file or a clone would be), then made live.
        var obj = new SceneObject(scene.Host, "platform");
        obj.Transform.Position = new Vector3(0, 5, 0);
        obj.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        var body = obj.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.UseGravity = true;
        obj.Transform.SetParent(root.Transform, keepWorld: true);
        scene.Steps(30);

        // Gravity is on, so the platform stays at 5 just because the kinematic flag was already in
        // force when it went live.
        Assert.Equal(new Vector3(0, 5, 0), obj.Transform.Position);
        var hits = new Collider[1];
        // The probe sits near a corner of the 4 m wide box, which reaches 2 m from its centre, so
        // a hit shows that the authored size was used. The mask -1 has all its bits set.
        Assert.Equal(1, scene.World.OverlapSphere(new Vector3(1.8f, 5, 1.8f), 0.1f, hits, -1));
    }

    /// <summary>
    /// Adds its force anew in each physics step, as a force acts for one step, and counts the calls
    /// so that a missed step can be told from a wrong force. It needs a PhysicsBody on the same
    /// object.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public Vector3 Force { get; set; }

        public int Steps { get; private set; }

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            GetComponent<PhysicsBody>()!.AddForce(Force);
        }
    }
}
