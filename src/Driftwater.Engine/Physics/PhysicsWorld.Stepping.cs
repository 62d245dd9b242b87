using System.Numerics;
using Driftwater.Engine.Core;
using Jitter2.Dynamics;

namespace Driftwater.Engine.Physics;

/// <summary>Stepping: transforms moved by code go to Jitter2 before a step, bodies' poses come back after it.</summary>
public sealed partial class PhysicsWorld
{
    private const float PoseTolerance = 1e-5f;

    private readonly List<Collider> _moved = [];
    private readonly List<Transform> _synced = [];

    private static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= PoseTolerance * PoseTolerance;

    private static bool NearlyEqual(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - PoseTolerance;

    /// <summary>
    /// Puts a body where its transform says, without a sweep: setting the pose drops its contacts and
    /// wakes it; the velocities are kept. An unchanged pose is left alone.
    /// </summary>
    private static void Teleport(RigidBody rb, Transform t)
    {
        var position = JitterMath.ToJitter(t.Position);
        var orientation = JitterMath.ToJitter(t.Rotation);
        if (!position.Equals(rb.Position))
        {
            rb.Position = position;
        }

        if (!orientation.Equals(rb.Orientation))
        {
            rb.Orientation = orientation;
        }
    }

    private void MarkMoved(Collider collider)
    {
        if (!collider.MovedThisStep)
        {
            collider.MovedThisStep = true;
            _moved.Add(collider);
        }
    }

    /// <summary>Teleports what code moved; re-homes and rebuilds colliders whose placement, parent or scale changed.</summary>
    private void SyncFromTransforms()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body is null || !body.Transform.MovedSinceSync)
            {
                continue;
            }

            _synced.Add(body.Transform);
            Teleport(body.Rigid!, body.Transform);
            foreach (var collider in body.Colliders)
            {
                MarkMoved(collider);
            }
        }

        // Index loop: a rebuild re-adds to the lists it touches, never to this one.
        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (collider is null || !collider.Transform.MovedSinceSync)
            {
                continue;
            }

            var t = collider.Transform;
            _synced.Add(t);
            MarkMoved(collider);
            var body = FindBody(collider);
            var scale = t.LossyScale;
            if (body != collider.AttachedBody || !NearlyEqual(scale, collider.BuiltScale))
            {
                Rebuild(collider);
                continue;
            }

            if (collider.OwnsStaticBody)
            {
                Teleport(collider.Owner!, t);
                continue;
            }

            RelativePose(collider, body, out var offset, out var rotation);
            if (!NearlyEqual(offset, collider.BuiltOffset) || !NearlyEqual(rotation, collider.BuiltRotation))
            {
                Rebuild(collider);
            }
        }

        // Only what was seen moved needs its flag cleared: an unmoved transform has no moved ancestor.
        for (var i = 0; i < _synced.Count; i++)
        {
            _synced[i].ClearMoved();
        }

        _synced.Clear();
    }

    private void ApplyPendingChanges(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i]?.ApplyPendingChanges(dt, JitterWorld);
        }
    }

    private void WritePoses()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i]?.WritePose();
        }
    }
}
