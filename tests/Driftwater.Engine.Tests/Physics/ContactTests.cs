/*
 * Drops bodies onto other colliders in a small physics scene and checks what the contact callbacks
 * report to both sides. A test builds its objects, attaches listeners before stepping, runs a
 * fixed number of steps and then reads the recorded contacts, journal lines or resting positions.
 * Listeners must be in place before the impact, because the assertions count the begin report
 * itself. SpeedProbe samples a body's velocity in the step callback, which gives the first test a
 * speed to compare with the one carried by the contact.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;

namespace Driftwater.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_dropped_box_reports_one_contact_begin_with_the_other_body_and_the_fall_speed()
    {
        // The ground's top is at y = 0.5 and the box's underside starts at 2.5, so the box falls 2
        // m before it lands.
        using var scene = new PhysicsScene();
        var ground = scene.Box("ground", Vector3.Zero, new Vector3(10, 1, 10));
        var groundListener = scene.Listen(ground.SceneObject);
        var box = scene.Body("box", new Vector3(0, 3, 0), gravity: true);
        var boxListener = scene.Listen(box.SceneObject);
        var speed = box.SceneObject.AddComponent<SpeedProbe>();

        scene.Steps(120);

        var seen = Assert.Single(boxListener.Contacts);
        var fallSpeed = speed.SpeedAtFirstContact;
        Assert.True(fallSpeed > 5f, $"fell at {fallSpeed}");
        Assert.Same(ground, seen.Other);
        // The ground has a collider but no physics body, so the contact names a collider and
        // leaves Body null.
        Assert.Null(seen.Body);
        Assert.Same(box.GetComponent<BoxCollider>(), seen.Self);
        // Seen from the box, the ground comes up at it: the relative velocity is other minus self,
        // 0 − (−v) = +v.
        Assert.Equal(fallSpeed, seen.RelativeVelocity.Y, 0.2f);
        Assert.True(Vector3.Dot(seen.Normal, Vector3.UnitY) > 0.99f);
        Assert.InRange(seen.Points, 1, 4);

        var heard = Assert.Single(groundListener.Contacts);
        // The ground's listener gets the same contact mirrored: velocity and normal change sign,
        // and Body is now set because the box has one.
        Assert.Same(box, heard.Body);
        Assert.Equal(-seen.RelativeVelocity, heard.RelativeVelocity);
        Assert.True(Vector3.Dot(heard.Normal, Vector3.UnitY) < -0.99f);

        // The box came to rest on the ground.
        Assert.Equal(1f, box.Transform.Position.Y, 0.05f);
    }

    /// <summary>
    /// Bodies that are both kinematic or static make no contacts, so the broad phase keeps no pairs for them;
    /// a body that turns dynamic where it stands, touching one, meets it in the very next step.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_parked_body_made_dynamic_where_it_touches_another_meets_it_in_the_next_step(bool otherIsKinematic)
    {
        using var scene = new PhysicsScene();
        var other = otherIsKinematic ? scene.Body("other", Vector3.Zero, size: new Vector3(10, 1, 10)) : null;
        if (other is not null)
        {
            other.IsKinematic = true;
        }
        else
        {
            scene.Box("other", Vector3.Zero, new Vector3(10, 1, 10));
        }

        // Parked away from it, then moved onto it, still kinematic.
        var box = scene.Body("box", new Vector3(0, 20, 0), gravity: true);
        // Kinematic from before the first step, so gravity does not pull it down while it is
        // parked.
        box.IsKinematic = true;
        var listener = scene.Listen(box.SceneObject);
        scene.Steps(3);
        // The other's top is at 0.5 and the box's underside is now at 0.45, an overlap of 5 cm
        // that is already there when the body turns dynamic.
        box.Transform.Position = new Vector3(0, 0.95f, 0);
        scene.Steps(3);
        Assert.Empty(listener.Contacts);

        box.IsKinematic = false;
        // A single step, so a pair found one step late would fail the test.
        scene.Steps(1);

        Assert.Equal("other", Assert.Single(listener.Contacts).Other.SceneObject.Name);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other()
    {
        using var scene = new PhysicsScene();
        scene.World.Layers.SetName(9, "Ghost");
        scene.World.Layers.SetCollision(9, 0, false);
        var ground = scene.Box("ground", Vector3.Zero, new Vector3(10, 1, 10));
        var listener = scene.Listen(ground.SceneObject);
        var box = scene.Body("ghost", new Vector3(0, 2, 0), gravity: true);
        // The layer is changed after the collider exists but before the first step, so the physics
        // has to use the layer as it stands when stepping.
        box.SceneObject.Layer = 9;

        scene.Steps(60);

        Assert.Empty(listener.Journal);
        // Below −1 the whole 1 m box has left the ground, whose underside is at −0.5.
        Assert.True(box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void A_contact_reaches_the_body_object_when_the_collider_sits_on_a_child()
    {
        using var scene = new PhysicsScene();
        scene.Box("ground", Vector3.Zero, new Vector3(10, 1, 10));
        var root = scene.Host.CreateObject("raft");
        root.Transform.Position = new Vector3(0, 2, 0);
        // The body exists before the child and its collider do, so a collider added later has to
        // find the body on its parent.
        root.AddComponent<PhysicsBody>();
        var child = scene.Host.CreateObject("hull", root);
        child.AddComponent<BoxCollider>();
        var journal = new List<string>();
        scene.Listen(root, journal);
        scene.Listen(child, journal);

        scene.Steps(60);

        // The root's listener was added first, yet the child's line comes first: the report goes
        // to the collider's object and then to the body's.
        Assert.Equal(["hull:contact:ground", "raft:contact:ground"], journal);
        Assert.Equal(1f, child.Transform.Position.Y, 0.05f);
    }

    /// <summary>Remembers the body's downward speed in the physics step before its first contact.</summary>
    private sealed class SpeedProbe : Behaviour
    {
        private float _last;
        private bool _touched;

        public float SpeedAtFirstContact { get; private set; }

        /// <summary>
        /// Stores the speed before the contact is resolved; by the time OnContact runs, the impact
        /// may have changed the body's velocity.
        /// </summary>
        protected internal override void OnPhysicsStep() => _last = -GetComponent<PhysicsBody>()!.Velocity.Y;

        protected internal override void OnContact(Contact contact)
        {
            // Later contacts leave the value alone, so a bounce cannot overwrite the speed of the
            // first impact.
            if (!_touched)
            {
                _touched = true;
                SpeedAtFirstContact = _last;
            }
        }
    }
}
