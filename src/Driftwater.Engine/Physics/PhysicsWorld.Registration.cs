/*
 * Keeps Jitter2's bodies and shapes in line with the engine's bodies and colliders as they join,
 * leave or change. Moving a collider to another body comes down to Unbuild followed by Build:
 * Build attaches a shape to the body it is given, or to a static body of the collider's own when
 * there is none, and Unbuild takes it out again. Registering or unregistering a body therefore
 * rebuilds the colliders it gains or loses, with _scratch as the shared work list. _byShapeId
 * leads contact events back to colliders.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Driftwater.Engine.Physics;

/// <summary>Registration: bodies and colliders joining and leaving, and the Jitter2 shapes built for colliders.</summary>
public sealed partial class PhysicsWorld
{
    private readonly OrderedSlotList<PhysicsBody> _bodies = new(static b => b.WorldSlot, static (b, slot) => b.WorldSlot = slot);
    private readonly OrderedSlotList<Collider> _colliders = new(static c => c.WorldSlot, static (c, slot) => c.WorldSlot = slot);
    private readonly List<Collider> _scratch = [];
    private readonly Dictionary<ulong, Collider> _byShapeId = [];
    private int _nextColliderId;

    internal void Register(PhysicsBody body)
    {
        var rb = JitterWorld.CreateRigidBody();
        rb.BeginCollide += _onBeginCollide;
        body.Attach(rb);
        _bodies.Add(body);
        MarkPending(body);
        body.Transform.AddPhysicsMember(this);

        // Colliders already live on the object and below now move with this body.
        _scratch.Clear();
        body.SceneObject.GetComponentsInChildren(_scratch);
        foreach (var collider in _scratch)
        {
            // Attach has already run, so FindBody can return this body. Colliders under a nested
            // body of their own find that one first and are left alone.
            if (collider.Registered && FindBody(collider) == body)
            {
                Unbuild(collider);
                Build(collider, body);
            }
        }

        _scratch.Clear();
    }

    internal void Unregister(PhysicsBody body)
    {
        var rb = body.Rigid;
        if (rb is null)
        {
            return;
        }

        _scratch.Clear();
        // A copy is needed because Unbuild removes each collider from body.Colliders, and because
        // the same colliders are built again once the body is gone.
        _scratch.AddRange(body.Colliders);
        foreach (var collider in _scratch)
        {
            Unbuild(collider);
        }

        rb.BeginCollide -= _onBeginCollide;
        JitterWorld.Remove(rb);
        // Must come before the Build calls below: FindBody skips a body whose Rigid is null, so
        // the search goes on to an ancestor.
        body.Detach();
        _bodies.Remove(body);
        body.Transform.RemovePhysicsMember();

        // Its colliders stay: static, or carried by an ancestor's body.
        foreach (var collider in _scratch)
        {
            Build(collider, FindBody(collider));
        }

        _scratch.Clear();
    }

    internal void Register(Collider collider)
    {
        _ = JitterWorld;
        if (collider.PhysicsId == 0)
        {
            collider.PhysicsId = ++_nextColliderId;
        }

        if (!collider.Registered)
        {
            collider.Transform.AddPhysicsMember(this);
        }

        collider.Registered = true;
        _colliders.Add(collider);
        Build(collider, FindBody(collider));
    }

    internal void Unregister(Collider collider)
    {
        if (!collider.Registered)
        {
            return;
        }

        // Trigger pairs end now; their exits go out after the next step.
        EndTriggerPairs(collider);
        Unbuild(collider);
        collider.Registered = false;
        collider.MovedThisStep = false;
        _colliders.Remove(collider);
        collider.Transform.RemovePhysicsMember();
    }

    /// <summary>Rebuilds a registered collider's shape after its configuration changed.</summary>
    internal void Rebuild(Collider collider)
    {
        Unbuild(collider);
        // The body is looked up anew, so this also moves a reparented collider to its new body.
        Build(collider, FindBody(collider));
    }

    /// <summary>
    /// Searches from the collider's own object up to the root, so the nearest body with a Rigid
    /// wins; null means the collider gets a static body.
    /// </summary>
    private static PhysicsBody? FindBody(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is PhysicsBody { Rigid: not null } body)
                {
                    return body;
                }
            }
        }

        return null;
    }

    private static void RelativePose(Collider collider, PhysicsBody? body, out Vector3 offset, out Quaternion rotation)
    {
        var t = collider.Transform;
        if (body is null)
        {
            // The static body takes the transform's own position and rotation, so only the scaled
            // centre is left, in local axes: centre (0, 1, 0) at scale 2 gives (0, 2, 0).
            offset = collider.Center * t.LossyScale;
            rotation = Quaternion.Identity;
            return;
        }

        var bodyRotation = body.Transform.Rotation;
        var inverse = Quaternion.Inverse(bodyRotation);
        // Turns the world-space difference into the body's axes. A body at (10, 0, 0) turned 90
        // degrees about Y and a collider centre at world (12, 0, 0) give a difference of (2, 0, 0)
        // and an offset of (0, 0, 2).
        offset = Vector3.Transform(t.TransformPoint(collider.Center) - body.Transform.Position, inverse);
        rotation = Quaternion.Normalize(inverse * t.Rotation);
    }

    private void Build(Collider collider, PhysicsBody? body)
    {
        var world = JitterWorld;
        var t = collider.Transform;
        var scale = t.LossyScale;
        RelativePose(collider, body, out var offset, out var rotation);

        RigidBodyShape shape;
        // The test is exact, so a pose that is off by rounding takes the offset wrapper instead.
        // TryReshape repeats this test to tell whether the layout changed, so keep the two alike.
        if (offset == Vector3.Zero && rotation == Quaternion.Identity)
        {
            shape = collider.CreateCentredShape(scale, forThisCollider: true);
        }
        else
        {
            var inner = collider.CreateCentredShape(scale, forThisCollider: false);
            shape = new ColliderOffsetShape(collider, inner, JitterMath.ToJitter(offset), JMatrix.CreateFromQuaternion(JitterMath.ToJitter(rotation)), rotation != Quaternion.Identity);
        }

        // Set before the shape joins the broad phase: its pair filter keeps trigger shapes out of the pair set.
        collider.BuiltAsTrigger = collider.IsTrigger;
        RigidBody owner;
        if (body is null)
        {
            owner = world.CreateRigidBody();
            owner.Tag = collider;
            owner.Position = JitterMath.ToJitter(t.Position);
            owner.Orientation = JitterMath.ToJitter(t.Rotation);
            owner.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.MotionType = MotionType.Static;
            owner.BeginCollide += _onBeginCollide;
            collider.OwnsStaticBody = true;
        }
        else
        {
            owner = body.Rigid!;
            owner.AddShape(shape, MassInertiaUpdateMode.Preserve);
            // Preserve leaves the mass alone when the shape is added, so mass and inertia are set
            // here, once the shape is in place.
            owner.SetMassInertia(body.EffectiveMass);
            body.Colliders.Add(collider);
            collider.OwnsStaticBody = false;
        }

        collider.Shape = shape;
        collider.Layer = collider.SceneObject.Layer;
        collider.Owner = owner;
        collider.AttachedBody = body;
        collider.BuiltOffset = offset;
        collider.BuiltRotation = rotation;
        collider.BuiltScale = scale;
        _byShapeId[shape.ShapeId] = collider;
        if (collider.BuiltAsTrigger)
        {
            _triggers.Add(collider);
            AddToTriggerLayer(collider);
        }

        MarkMoved(collider);
    }

    private void Unbuild(Collider collider)
    {
        var shape = collider.Shape;
        var owner = collider.Owner;
        if (shape is null || owner is null)
        {
            return;
        }

        _byShapeId.Remove(shape.ShapeId);
        // Goes by the flag stored at build, because IsTrigger may have changed since and the
        // removal must match what Build added.
        if (collider.BuiltAsTrigger)
        {
            _triggers.Remove(collider);
            RemoveFromTriggerLayer(collider, collider.Layer);
        }

        if (collider.OwnsStaticBody)
        {
            owner.BeginCollide -= _onBeginCollide;
            JitterWorld.Remove(owner);
        }
        else
        {
            owner.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            var body = collider.AttachedBody!;
            body.Colliders.Remove(collider);
            owner.SetMassInertia(body.EffectiveMass);
        }

        // Null Shape and Owner mark the collider as unbuilt, which makes a second Unbuild do
        // nothing.
        collider.Shape = null;
        collider.Owner = null;
        collider.OwnsStaticBody = false;
        collider.AttachedBody = null;
    }
}
