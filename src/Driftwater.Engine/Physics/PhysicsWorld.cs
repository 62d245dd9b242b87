using System.Numerics;
using System.Runtime.InteropServices;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Driftwater.Engine.Physics;

/// <summary>
/// The rigid-body world of one host, stepped by the host's fixed steps: bodies, colliders, layers,
/// trigger and contact reports, and queries.
/// </summary>
/// <remarks>
/// <para>Transforms are the truth for game code. Before each step, bodies and static colliders whose
/// transforms were moved by code are teleported there (no sweep: nothing in between is hit). After the
/// step, the poses of the bodies that moved are written to their transforms. Then contact reports
/// (<c>OnContact</c>, when two solid colliders begin touching) and trigger reports (<c>OnTriggerEnter</c>,
/// <c>OnTriggerStay</c> every step while inside, <c>OnTriggerExit</c>) are delivered, never inside the
/// Jitter2 step.</para>
/// <para>A report goes to the enabled behaviours of both colliders' objects, and of each side's body
/// object when it differs from the collider's. A trigger meets every collider whose layer collides with
/// its own, provided one side has a body; trigger volumes meet other trigger volumes too. A pair in which
/// both sides sleep (or are static) keeps its state but reports no stay. A collider that is disabled,
/// deactivated or destroyed leaves its trigger volumes with an exit after the next step.</para>
/// <para>Stepping is single-threaded with Jitter2's deterministic solver: the same scene and inputs give the
/// same poses.</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    private const float PoseTolerance = 1e-5f;

    private readonly Host _host;
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<Collider> _moved = [];
    private readonly List<Collider> _scratch = [];
    private readonly Dictionary<ulong, Collider> _byShapeId = [];
    private readonly Dictionary<ulong, TriggerPair> _pairs = [];
    private readonly List<ulong> _stale = [];
    private readonly List<TriggerEvent> _events = [];
    private readonly List<TriggerEvent> _pendingExits = [];
    private readonly List<PendingContact> _contacts = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<IDynamicTreeProxy> _queryHits = [];
    private readonly Contact _contact = new();
    private readonly Action<Arbiter> _onBeginCollide;
    private World? _world;
    private Arbiter? _lastArbiter;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private long _step;
    private int _nextColliderId;
    private bool _stepping;

    internal PhysicsWorld(Host host)
    {
        _host = host;
        _onBeginCollide = OnBeginCollide;
    }

    /// <summary>The layer names and the collision matrix.</summary>
    public PhysicsLayers Layers { get; } = new();

    /// <summary>The gravity acceleration in world space; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null)
            {
                _world.Gravity = JitterMath.ToJitter(value);
            }
        }
    }

    private World JitterWorld => _world ??= CreateWorld();

    /// <summary>
    /// Finds the live colliders on the layers of <paramref name="layerMask"/> (bit n for layer n) that
    /// overlap a sphere, trigger volumes included, and writes up to <c>results.Length</c> of them into
    /// <paramref name="results"/>. Returns how many were written. Allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, Span<Collider> results, int layerMask)
    {
        if (_world is null || results.IsEmpty || !(radius >= 0))
        {
            return 0;
        }

        var c = JitterMath.ToJitter(centre);
        var extent = new JVector(radius);
        var box = new JBoundingBox(c - extent, c + extent);
        _queryHits.Clear();
        var sink = new ProxySink(_queryHits);
        _world.DynamicTree.Query(ref sink, in box);

        var sphere = ColliderSupport.Sphere(MathF.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        var count = 0;
        for (var i = 0; i < _queryHits.Count && count < results.Length; i++)
        {
            if (_queryHits[i] is not RigidBodyShape shape || shape is not IColliderShape owned)
            {
                continue;
            }

            var collider = owned.Collider;
            if (!collider.Registered || (layerMask & (1 << collider.SceneObject.Layer)) == 0)
            {
                continue;
            }

            var rb = shape.RigidBody;
            var orientation = rb.Orientation;
            var position = rb.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, orientation, c, position))
            {
                results[count++] = collider;
            }
        }

        _queryHits.Clear();
        return count;
    }

    /// <summary>
    /// The penetration of collider <paramref name="a"/>, with its object placed at (<paramref name="posA"/>,
    /// <paramref name="rotA"/>), into collider <paramref name="b"/> placed at (<paramref name="posB"/>,
    /// <paramref name="rotB"/>). When they overlap, returns true with the unit <paramref name="direction"/>
    /// and the <paramref name="distance"/> by which moving <paramref name="a"/> separates them. The colliders'
    /// centres, sizes and their objects' world scales are used; they need not be live.
    /// </summary>
    public bool ComputePenetration(
        Collider a, Vector3 posA, Quaternion rotA,
        Collider b, Vector3 posB, Quaternion rotB,
        out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var scaleA = a.Transform.LossyScale;
        var scaleB = b.Transform.LossyScale;
        var supportA = a.GetSupport(scaleA);
        var supportB = b.GetSupport(scaleB);
        var qa = JitterMath.ToJitter(Quaternion.Normalize(rotA));
        var qb = JitterMath.ToJitter(Quaternion.Normalize(rotB));
        var pa = JitterMath.ToJitter(posA + Vector3.Transform(a.Center * scaleA, rotA));
        var pb = JitterMath.ToJitter(posB + Vector3.Transform(b.Center * scaleB, rotB));

        if (NarrowPhase.MprEpa(supportA, supportB, qa, qb, pa, pb, out _, out _, out var normal, out var depth)
            && depth > 0 && float.IsFinite(depth))
        {
            // The normal points from A toward B: A leaves B against it.
            direction = -JitterMath.ToNumerics(normal);
            distance = depth;
            return true;
        }

        direction = Vector3.Zero;
        distance = 0;
        return false;
    }

    /// <summary>
    /// One fixed step: teleports what code moved and hands over pending changes (motion type, sleep and
    /// wake, rotations, forces), steps Jitter2, writes the bodies' poses to their transforms, then
    /// delivers contact and trigger reports.
    /// </summary>
    internal void RunStep(float dt)
    {
        if (_world is null)
        {
            // Nothing was ever added; exits queued by removals still go out.
            DeliverEvents();
            return;
        }

        SyncFromTransforms();
        ApplyPendingChanges(dt);

        _lastArbiter = null;
        _stepping = true;
        try
        {
            _world.Step(dt, multiThread: false);
        }
        finally
        {
            _stepping = false;
            _lastArbiter = null;
        }

        WritePoses();
        FindTriggerOverlaps();
        DeliverContacts();
        DeliverEvents();
    }

    /// <summary>Frees the Jitter2 world (the host is shutting down).</summary>
    internal void Dispose()
    {
        _world?.Dispose();
        _world = null;
    }

    internal void Register(PhysicsBody body)
    {
        var world = JitterWorld;
        var rb = world.CreateRigidBody();
        rb.Tag = body;
        rb.Position = JitterMath.ToJitter(body.Transform.Position);
        rb.Orientation = JitterMath.ToJitter(body.Transform.Rotation);
        rb.AffectedByGravity = body.UseGravity;
        rb.AllowedMotion = body.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        rb.Damping = (0f, 0f);
        rb.BeginCollide += _onBeginCollide;
        body.Rigid = rb;
        body.DampingStep = 0;
        body.PendingForce = Vector3.Zero;
        body.WasActive = true;
        if (body.IsKinematic)
        {
            rb.MotionType = MotionType.Kinematic;
        }

        rb.SetMassInertia(MassOf(body));
        _bodies.Add(body);

        // Colliders already live on the object and below now move with this body.
        _scratch.Clear();
        body.SceneObject.GetComponentsInChildren(_scratch);
        foreach (var collider in _scratch)
        {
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
        _scratch.AddRange(body.Colliders);
        foreach (var collider in _scratch)
        {
            Unbuild(collider);
        }

        rb.BeginCollide -= _onBeginCollide;
        JitterWorld.Remove(rb);
        body.Rigid = null;
        body.PendingForce = Vector3.Zero;
        body.PendingSleep = PhysicsBody.SleepRequest.None;
        body.HasMoveRotation = false;
        _bodies.Remove(body);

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
        _stale.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.A == collider || pair.B == collider)
            {
                _stale.Add(key);
            }
        }

        foreach (var key in _stale)
        {
            _pairs.Remove(key, out var pair);
            _pendingExits.Add(new TriggerEvent(TriggerKind.Exit, pair.A, pair.A.AttachedBody, pair.B, pair.B.AttachedBody));
        }

        _stale.Clear();
        Unbuild(collider);
        collider.Registered = false;
        collider.MovedThisStep = false;
        _colliders.Remove(collider);
    }

    /// <summary>Rebuilds a registered collider's shape after its configuration changed.</summary>
    internal void Rebuild(Collider collider)
    {
        Unbuild(collider);
        Build(collider, FindBody(collider));
    }

    internal void ApplyMotionType(PhysicsBody body)
    {
        var rb = body.Rigid!;
        if (body.IsKinematic)
        {
            rb.MotionType = MotionType.Kinematic;
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
            body.PendingForce = Vector3.Zero;
        }
        else
        {
            rb.MotionType = MotionType.Dynamic;
            rb.SetMassInertia(MassOf(body));
        }
    }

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

    /// <summary>The body's mass, or 1 when a scene file authored one that is not a positive number.</summary>
    private static float MassOf(PhysicsBody body) => body.Mass > 0 && float.IsFinite(body.Mass) ? body.Mass : 1f;

    private static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= PoseTolerance * PoseTolerance;

    private static bool NearlyEqual(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - PoseTolerance;

    private static void RelativePose(Collider collider, PhysicsBody? body, out Vector3 offset, out Quaternion rotation)
    {
        var t = collider.Transform;
        if (body is null)
        {
            offset = collider.Center * t.LossyScale;
            rotation = Quaternion.Identity;
            return;
        }

        var bodyRotation = body.Transform.Rotation;
        var inverse = Quaternion.Inverse(bodyRotation);
        offset = Vector3.Transform(t.TransformPoint(collider.Center) - body.Transform.Position, inverse);
        rotation = Quaternion.Normalize(inverse * t.Rotation);
    }

    private World CreateWorld()
    {
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = JitterMath.ToJitter(_gravity),
            BroadPhaseFilter = new LayerFilter(Layers),
        };
        return world;
    }

    private void Build(Collider collider, PhysicsBody? body)
    {
        var world = JitterWorld;
        var t = collider.Transform;
        var scale = t.LossyScale;
        RelativePose(collider, body, out var offset, out var rotation);

        RigidBodyShape shape;
        if (offset == Vector3.Zero && rotation == Quaternion.Identity)
        {
            shape = collider.CreateCentredShape(scale, forThisCollider: true);
        }
        else
        {
            var inner = collider.CreateCentredShape(scale, forThisCollider: false);
            shape = new ColliderOffsetShape(collider, inner, JitterMath.ToJitter(offset), JMatrix.CreateFromQuaternion(JitterMath.ToJitter(rotation)));
        }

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
            owner.SetMassInertia(MassOf(body));
            body.Colliders.Add(collider);
            collider.OwnsStaticBody = false;
        }

        collider.Shape = shape;
        collider.Owner = owner;
        collider.AttachedBody = body;
        collider.BuiltOffset = offset;
        collider.BuiltRotation = rotation;
        collider.BuiltScale = scale;
        collider.BuiltAsTrigger = collider.IsTrigger;
        _byShapeId[shape.ShapeId] = collider;
        if (collider.BuiltAsTrigger)
        {
            _triggers.Add(collider);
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
        if (collider.BuiltAsTrigger)
        {
            _triggers.Remove(collider);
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
            owner.SetMassInertia(MassOf(body));
        }

        collider.Shape = null;
        collider.Owner = null;
        collider.OwnsStaticBody = false;
        collider.AttachedBody = null;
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
            var t = body.Transform;
            if (!t.MovedSinceSync)
            {
                continue;
            }

            Teleport(body.Rigid!, t);
            foreach (var collider in body.Colliders)
            {
                MarkMoved(collider);
            }
        }

        // Index loop: a rebuild re-adds to the lists it touches, never to this one.
        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            var t = collider.Transform;
            if (!t.MovedSinceSync)
            {
                continue;
            }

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

        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Transform.MovedSinceSync = false;
        }

        for (var i = 0; i < _colliders.Count; i++)
        {
            _colliders[i].Transform.MovedSinceSync = false;
        }
    }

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

    private void ApplyPendingChanges(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var rb = body.Rigid!;

            if (body.DampingStep != dt)
            {
                body.DampingStep = dt;
                rb.Damping = (StepDamping(body.LinearDamping, dt), StepDamping(body.AngularDamping, dt));
            }

            switch (body.PendingSleep)
            {
                case PhysicsBody.SleepRequest.Sleep:
                    if (rb.IsActive)
                    {
                        // Alone in its island it can sleep at once; with others it sleeps when they do.
                        if (rb.Island is { } island && island.Bodies.Count <= 1)
                        {
                            JitterWorld.ForceSleepIsland(island);
                        }
                        else
                        {
                            rb.SetActivationState(false);
                        }
                    }

                    break;
                case PhysicsBody.SleepRequest.Wake:
                    rb.SetActivationState(true);
                    break;
            }

            body.PendingSleep = PhysicsBody.SleepRequest.None;

            if (body.HasMoveRotation)
            {
                body.HasMoveRotation = false;

                // Written straight into the body's state: unlike a teleport this keeps its contacts.
                rb.Data.Orientation = JitterMath.ToJitter(body.MoveRotationTarget);
                if (!rb.IsActive)
                {
                    rb.SetActivationState(true);
                }
            }

            var force = body.PendingForce;
            if (force != Vector3.Zero)
            {
                body.PendingForce = Vector3.Zero;
                if (!body.IsKinematic)
                {
                    rb.Velocity += JitterMath.ToJitter(force * (dt / MassOf(body)));
                    if (!rb.IsActive)
                    {
                        rb.SetActivationState(true);
                    }
                }
            }

            body.WasActive = rb.IsActive || body.WasActive;
        }
    }

    private static float StepDamping(float perSecond, float dt)
    {
        var k = perSecond * dt;
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    private void WritePoses()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var rb = body.Rigid!;
            var active = rb.IsActive;
            if (active || body.WasActive)
            {
                var t = body.Transform;
                t.SetPositionAndRotation(JitterMath.ToNumerics(rb.Position), JitterMath.ToNumerics(rb.Orientation));
                t.MovedSinceSync = false;
                var colliders = body.Colliders;
                for (var c = 0; c < colliders.Count; c++)
                {
                    colliders[c].Transform.MovedSinceSync = false;
                }
            }

            body.WasActive = active;
        }
    }

    /// <summary>Tests every trigger against the colliders in its bounds and records enters, stays and exits.</summary>
    private void FindTriggerOverlaps()
    {
        var step = ++_step;
        var tree = _world!.DynamicTree;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var triggerShape = trigger.Shape!;
            var triggerBody = trigger.Owner!;
            var box = triggerShape.WorldBoundingBox;

            // An unturned box volume is its own bounding box: whatever lies wholly inside that box overlaps it.
            var exact = default(JBoundingBox);
            var axisAligned = triggerShape is ColliderBoxShape && IsUnturned(triggerBody.Orientation);
            if (axisAligned)
            {
                var half = JVector.Multiply(((ColliderBoxShape)triggerShape).Size, 0.5f);
                var centre = triggerBody.Position;
                exact = new JBoundingBox(centre - half, centre + half);
            }

            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            tree.Query(ref sink, in box);

            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not RigidBodyShape shape || shape is not IColliderShape owned)
                {
                    continue;
                }

                var other = owned.Collider;
                if (other == trigger || other.Owner == triggerBody
                    || (other.BuiltAsTrigger && other.PhysicsId < trigger.PhysicsId)
                    || (trigger.AttachedBody is null && other.AttachedBody is null)
                    || !Layers.Collide(trigger.SceneObject.Layer, other.SceneObject.Layer))
                {
                    continue;
                }

                var key = ((ulong)(uint)trigger.PhysicsId << 32) | (uint)other.PhysicsId;
                var moving = trigger.IsMoving || other.IsMoving;
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var exists);
                if (exists && !moving)
                {
                    // Both sides rest: nothing can have changed, and a resting pair reports no stay.
                    pair.Stamp = step;
                    continue;
                }

                var otherBody = shape.RigidBody;
                var otherBox = shape.WorldBoundingBox;
                var overlap = (axisAligned && JBoundingBox.Contains(exact, otherBox)) || NarrowPhase.Overlap(
                    triggerShape, shape,
                    triggerBody.Orientation, otherBody.Orientation,
                    triggerBody.Position, otherBody.Position);
                if (overlap)
                {
                    pair.A = trigger;
                    pair.B = other;
                    pair.Stamp = step;
                    _events.Add(new TriggerEvent(exists ? TriggerKind.Stay : TriggerKind.Enter, trigger, trigger.AttachedBody, other, other.AttachedBody));
                }
                else if (!exists)
                {
                    _pairs.Remove(key);
                }
            }
        }

        _candidates.Clear();
        _stale.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Stamp != step)
            {
                _stale.Add(key);
            }
        }

        foreach (var key in _stale)
        {
            _pairs.Remove(key, out var pair);
            _events.Add(new TriggerEvent(TriggerKind.Exit, pair.A, pair.A.AttachedBody, pair.B, pair.B.AttachedBody));
        }

        _stale.Clear();
        for (var i = 0; i < _moved.Count; i++)
        {
            _moved[i].MovedThisStep = false;
        }

        _moved.Clear();
    }

    private static bool IsUnturned(in JQuaternion q) => MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f && MathF.Abs(q.Z) < 1e-6f;

    /// <summary>Copies a new contact out of Jitter2 (inside its step); it is delivered after the step.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies raise the event for the same arbiter, one after the other.
        if (ReferenceEquals(arbiter, _lastArbiter) || !_stepping)
        {
            return;
        }

        _lastArbiter = arbiter;
        ref var data = ref arbiter.Handle.Data;
        if (!_byShapeId.TryGetValue(data.Key.Key1, out var a) || !_byShapeId.TryGetValue(data.Key.Key2, out var b))
        {
            return;
        }

        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        var swap = a.Owner != body1;
        var points = default(ContactPoints);
        var normal = Vector3.Zero;
        var origin = JitterMath.ToNumerics(body1.Position);
        var mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0)
        {
            AddPoint(ref points, ref normal, origin, ref data.Contact0);
        }

        if ((mask & ContactData.MaskContact1) != 0)
        {
            AddPoint(ref points, ref normal, origin, ref data.Contact1);
        }

        if ((mask & ContactData.MaskContact2) != 0)
        {
            AddPoint(ref points, ref normal, origin, ref data.Contact2);
        }

        if ((mask & ContactData.MaskContact3) != 0)
        {
            AddPoint(ref points, ref normal, origin, ref data.Contact3);
        }

        if (points.Count == 0)
        {
            return;
        }

        // Jitter2's normal points from body 1 toward body 2.
        var v1 = body1.MotionType == MotionType.Static ? Vector3.Zero : JitterMath.ToNumerics(body1.Velocity);
        var v2 = body2.MotionType == MotionType.Static ? Vector3.Zero : JitterMath.ToNumerics(body2.Velocity);
        _contacts.Add(swap
            ? new PendingContact(b, a, v1, v2, normal, points)
            : new PendingContact(a, b, v1, v2, normal, points));
    }

    private static void AddPoint(ref ContactPoints points, ref Vector3 normal, Vector3 origin, ref ContactData.Contact contact)
    {
        if (points.Count == 0)
        {
            normal = JitterMath.ToNumerics(contact.Normal);
        }

        points.Add(origin + JitterMath.ToNumerics(contact.RelativePosition1));
    }

    private void DeliverContacts()
    {
        for (var i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];
            if (!c.A.Registered || !c.B.Registered)
            {
                continue;
            }

            // A is on body 1: the normal points from A toward B.
            _contact.Set(c.A, c.B, c.VelocityB - c.VelocityA, -c.Normal, c.Points);
            SendContact(c.A, c.A.AttachedBody);
            _contact.Set(c.B, c.A, c.VelocityA - c.VelocityB, c.Normal, c.Points);
            SendContact(c.B, c.B.AttachedBody);
        }

        _contacts.Clear();
    }

    private void SendContact(Collider self, PhysicsBody? body)
    {
        var obj = self.SceneObject;
        Send(obj, TriggerKind.Contact, null);
        if (body is not null && body.SceneObject != obj)
        {
            Send(body.SceneObject, TriggerKind.Contact, null);
        }
    }

    private void DeliverEvents()
    {
        // Exits of colliders that left since the last step come first; exits caused by callbacks below
        // wait for the next step.
        if (_pendingExits.Count > 0)
        {
            _events.InsertRange(0, _pendingExits);
            _pendingExits.Clear();
        }

        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Kind != TriggerKind.Exit && (!e.A.Registered || !e.B.Registered))
            {
                continue;
            }

            SendTrigger(e.A, e.BodyA, e.Kind, e.B);
            SendTrigger(e.B, e.BodyB, e.Kind, e.A);
        }

        _events.Clear();
    }

    private void SendTrigger(Collider self, PhysicsBody? body, TriggerKind kind, Collider other)
    {
        var obj = self.SceneObjectOrNull;
        if (obj is null)
        {
            return;
        }

        Send(obj, kind, other);
        if (body?.SceneObjectOrNull is { } bodyObject && bodyObject != obj)
        {
            Send(bodyObject, kind, other);
        }
    }

    /// <summary>Calls one report on every enabled behaviour of an object that handles it, logging what they throw.</summary>
    private void Send(SceneObject obj, TriggerKind kind, Collider? other)
    {
        var bit = kind switch
        {
            TriggerKind.Enter => CallbackMask.TriggerEnter,
            TriggerKind.Stay => CallbackMask.TriggerStay,
            TriggerKind.Exit => CallbackMask.TriggerExit,
            _ => CallbackMask.Contact,
        };

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsActiveAndEnabled || (b.Callbacks & bit) == 0)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter:
                        b.OnTriggerEnter(other!);
                        break;
                    case TriggerKind.Stay:
                        b.OnTriggerStay(other!);
                        break;
                    case TriggerKind.Exit:
                        b.OnTriggerExit(other!);
                        break;
                    default:
                        b.OnContact(_contact);
                        break;
                }
            }
            catch (Exception ex)
            {
                _host.Log.Exception($"{b}.On{kind} failed", ex);
            }
        }
    }

    private enum TriggerKind : byte
    {
        Enter,
        Stay,
        Exit,
        Contact,
    }

    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public long Stamp;
    }

    private readonly record struct TriggerEvent(TriggerKind Kind, Collider A, PhysicsBody? BodyA, Collider B, PhysicsBody? BodyB);

    private readonly record struct PendingContact(Collider A, Collider B, Vector3 VelocityA, Vector3 VelocityB, Vector3 Normal, ContactPoints Points);

    /// <summary>Collects tree query hits into a reused list without boxing.</summary>
    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Keeps solid pairs whose layers collide; trigger shapes never make contacts.</summary>
    private sealed class LayerFilter(PhysicsLayers layers) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
            {
                return true;
            }

            var ca = a.Collider;
            var cb = b.Collider;
            return !ca.BuiltAsTrigger && !cb.BuiltAsTrigger && layers.Collide(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }
    }
}
