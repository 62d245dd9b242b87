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
    private readonly List<PhysicsBody> _pendingBodies = [];
    private readonly List<Transform> _movedTransforms = [];
    private readonly List<int> _syncBodies = [];
    private readonly List<int> _syncColliders = [];

    // Bodies awake for some of the last step or phase: their WasActive is set and must be seen again.
    private readonly List<PhysicsBody> _written = [];
    private readonly List<int> _visit = [];
    private int _visitStamp;
    private float _appliedStep;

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

    /// <summary>Takes note of a transform with bodies or colliders that moved since the last step.</summary>
    internal void QueueSync(Transform transform)
    {
        if (!transform.QueuedForSync)
        {
            transform.QueuedForSync = true;
            _movedTransforms.Add(transform);
        }
    }

    /// <summary>
    /// Teleports what code moved; re-homes and rebuilds colliders whose placement, parent or scale changed.
    /// Only the moved transforms are visited: their bodies in the order of the body list, then their
    /// colliders in the order of the collider list, as a walk over both lists would meet them.
    /// </summary>
    private void SyncFromTransforms()
    {
        _syncBodies.Clear();
        _syncColliders.Clear();
        for (var i = 0; i < _movedTransforms.Count; i++)
        {
            var t = _movedTransforms[i];
            t.QueuedForSync = false;
            if (!t.MovedSinceSync)
            {
                continue;
            }

            var components = t.SceneObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is PhysicsBody { WorldSlot: >= 0 } movedBody)
                {
                    _syncBodies.Add(movedBody.WorldSlot);
                }
                else if (components[c] is Collider { WorldSlot: >= 0 } movedCollider)
                {
                    _syncColliders.Add(movedCollider.WorldSlot);
                }
            }
        }

        _movedTransforms.Clear();
        _syncBodies.Sort();
        _syncColliders.Sort();
        for (var i = 0; i < _syncBodies.Count; i++)
        {
            var body = _bodies[_syncBodies[i]];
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

        // A rebuild re-adds to the lists it touches, never to the collider list.
        for (var i = 0; i < _syncColliders.Count; i++)
        {
            var collider = _colliders[_syncColliders[i]];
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

    /// <summary>Queues a body that has damping, sleep or wake, a rotation or a force to hand over.</summary>
    internal void MarkPending(PhysicsBody body)
    {
        if (!body.QueuedPending)
        {
            body.QueuedPending = true;
            _pendingBodies.Add(body);
        }
    }

    /// <summary>
    /// Hands over what is pending. Only bodies with something queued or awake in Jitter2 have work (a
    /// sleeping body with nothing queued is left as it is), so parked and resting bodies are not visited;
    /// those that are go in the order of the body list, as a visit of every body would.
    /// </summary>
    private void ApplyPendingChanges(float dt)
    {
        if (dt != _appliedStep)
        {
            // A new step length changes every body's damping factors.
            _appliedStep = dt;
            for (var i = 0; i < _bodies.Count; i++)
            {
                if (_bodies[i] is { } body)
                {
                    MarkPending(body);
                }
            }
        }

        BeginVisit();
        for (var i = 0; i < _pendingBodies.Count; i++)
        {
            var body = _pendingBodies[i];
            body.QueuedPending = false;
            AddVisit(body);
        }

        _pendingBodies.Clear();
        AddAwakeVisits();
        var world = JitterWorld;
        for (var i = 0; i < _visit.Count; i++)
        {
            var body = _bodies[_visit[i]]!;
            body.ApplyPendingChanges(dt, world);

            // Awake for some of the step: its pose is written after it even if it falls asleep.
            if (body.WasActive)
            {
                _written.Add(body);
            }
        }
    }

    /// <summary>Writes the poses of the bodies that were awake for any of the step, in the order of the body list.</summary>
    private void WritePoses()
    {
        BeginVisit();
        for (var i = 0; i < _written.Count; i++)
        {
            AddVisit(_written[i]);
        }

        _written.Clear();
        AddAwakeVisits();
        for (var i = 0; i < _visit.Count; i++)
        {
            var body = _bodies[_visit[i]]!;
            body.WritePose();
            if (body.WasActive)
            {
                _written.Add(body);
            }
        }
    }

    private void BeginVisit()
    {
        _visit.Clear();
        _visitStamp++;
    }

    private void AddVisit(PhysicsBody body)
    {
        if (body.VisitStamp != _visitStamp && body.WorldSlot >= 0 && body.Rigid is not null)
        {
            body.VisitStamp = _visitStamp;
            _visit.Add(body.WorldSlot);
        }
    }

    /// <summary>Adds the bodies Jitter2 holds awake, then puts the visit list in body-list order.</summary>
    private void AddAwakeVisits()
    {
        foreach (var rb in JitterWorld.RigidBodies.Active)
        {
            if (rb.Tag is PhysicsBody body && body.Rigid == rb)
            {
                AddVisit(body);
            }
        }

        _visit.Sort();
    }
}
