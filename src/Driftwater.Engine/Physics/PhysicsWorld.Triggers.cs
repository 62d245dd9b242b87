using System.Runtime.InteropServices;
using Driftwater.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Driftwater.Engine.Physics;

/// <summary>
/// Triggers: after each step every trigger volume is tested against the colliders in its bounds; pairs
/// of colliders keep their state from step to step, and enters, stays and exits are delivered.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly OrderedSlotList<Collider> _triggers = new(static c => c.TriggerSlot, static (c, slot) => c.TriggerSlot = slot);
    private readonly Dictionary<ulong, TriggerPair> _pairs = [];
    private readonly List<ulong> _stale = [];
    private readonly List<TriggerEvent> _events = [];
    private readonly List<TriggerEvent> _pendingExits = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<Collider> _active = [];
    private readonly List<Collider> _resting = [];
    private readonly List<int> _movingTriggers = [];
    private readonly List<Collider>?[] _triggersByLayer = new List<Collider>?[PhysicsLayers.Count];
    private long _step;

    private enum ReportKind : byte
    {
        Enter,
        Stay,
        Exit,
        Contact,
    }

    private static bool IsUnturned(in JQuaternion q) => MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f && MathF.Abs(q.Z) < 1e-6f;

    /// <summary>
    /// Finds the trigger pairs of this step: pairs with a side that moved, woke or changed are tested again;
    /// pairs whose two sides rest keep their state and report their stay. Enters, stays and exits are
    /// recorded for delivery.
    /// </summary>
    /// <remarks>
    /// Only the colliders that may have moved query the tree (a trigger for every collider in its bounds,
    /// a solid collider for the resting triggers around it), so resting objects cost nothing however many
    /// of them lie together, such as a pool's objects parked at one spot.
    /// </remarks>
    private void FindTriggerOverlaps()
    {
        var step = ++_step;
        MarkActive(step);
        var tree = _world!.DynamicTree;

        // The layers that moving solid colliders meet: only resting triggers on these can be near one.
        var solidsMeet = 0u;
        for (var i = 0; i < _active.Count; i++)
        {
            if (!_active[i].BuiltAsTrigger)
            {
                solidsMeet |= (uint)Layers.GetCollisionMask(_active[i].Layer);
            }
        }

        // The resting triggers a moving solid may meet: those on the layers the solids meet.
        _resting.Clear();
        for (var layer = 0; layer < PhysicsLayers.Count && solidsMeet >> layer != 0; layer++)
        {
            if ((solidsMeet & (1u << layer)) == 0 || _triggersByLayer[layer] is not { } onLayer)
            {
                continue;
            }

            for (var i = 0; i < onLayer.Count; i++)
            {
                if (onLayer[i].ActiveStep != step)
                {
                    _resting.Add(onLayer[i]);
                }
            }
        }

        // Moving triggers, in the order of the trigger list: everything in their bounds.
        _movingTriggers.Clear();
        for (var i = 0; i < _active.Count; i++)
        {
            if (_active[i].BuiltAsTrigger)
            {
                _movingTriggers.Add(_active[i].TriggerSlot);
            }
        }

        _movingTriggers.Sort();
        for (var i = 0; i < _movingTriggers.Count; i++)
        {
            var trigger = _triggers[_movingTriggers[i]]!;
            Query(tree, trigger);
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not RigidBodyShape shape || ColliderOf(shape) is not { } other)
                {
                    continue;
                }

                if (!other.BuiltAsTrigger || other.PhysicsId > trigger.PhysicsId)
                {
                    Examine(trigger, other, shape, step);
                }
                else if (other.ActiveStep != step)
                {
                    // A resting trigger files the pair under itself (the lower id); a moving one tests it itself.
                    Examine(other, trigger, trigger.Shape!, step);
                }
            }
        }

        // Moving solid colliders: the resting triggers around them. Resting triggers are few (volumes, areas),
        // so their boxes are checked first: a solid near none of them has nothing to test, and a solid near one
        // tests that one alone; only a solid near several asks the tree, whose order the reports keep.
        for (var i = 0; i < _active.Count; i++)
        {
            var solid = _active[i];
            if (solid.BuiltAsTrigger || _resting.Count == 0)
            {
                continue;
            }

            var bounds = solid.Shape!.WorldBoundingBox;
            Collider? near = null;
            var nearCount = 0;
            for (var r = 0; r < _resting.Count && nearCount < 2; r++)
            {
                if (!JBoundingBox.Disjoint(_resting[r].Shape!.WorldBoundingBox, bounds) && Layers.Collide(_resting[r].Layer, solid.Layer))
                {
                    near = _resting[r];
                    nearCount++;
                }
            }

            if (nearCount < 2)
            {
                if (near is not null)
                {
                    Examine(near, solid, solid.Shape!, step);
                }

                continue;
            }

            Query(tree, solid);
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (ColliderOf(_candidates[k]) is { BuiltAsTrigger: true } trigger && trigger.ActiveStep != step)
                {
                    Examine(trigger, solid, solid.Shape!, step);
                }
            }
        }

        // Pairs not met again: kept and staying when both sides rest, ended otherwise.
        _candidates.Clear();
        _active.Clear();
        _resting.Clear();
        _stale.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Stamp == step)
            {
                continue;
            }

            if (pair.A.ActiveStep != step && pair.B.ActiveStep != step)
            {
                CollectionsMarshal.GetValueRefOrNullRef(_pairs, key).Stamp = step;
                _events.Add(new TriggerEvent(ReportKind.Stay, pair.A, pair.A.AttachedBody, pair.B, pair.B.AttachedBody));
            }
            else
            {
                _stale.Add(key);
            }
        }

        foreach (var key in _stale)
        {
            _pairs.Remove(key, out var pair);
            Unlink(pair);
            _events.Add(new TriggerEvent(ReportKind.Exit, pair.A, pair.A.AttachedBody, pair.B, pair.B.AttachedBody));
        }

        _stale.Clear();
        for (var i = 0; i < _moved.Count; i++)
        {
            _moved[i].MovedThisStep = false;
        }

        _moved.Clear();
    }

    /// <summary>
    /// Stamps the colliders that may have moved in this step (those of awake bodies, and those code moved or
    /// rebuilt) and lists them. The awake bodies are among those whose poses were just written, which are
    /// listed in the order of the body list, so resting bodies are not visited.
    /// </summary>
    private void MarkActive(long step)
    {
        _active.Clear();
        for (var i = 0; i < _visit.Count; i++)
        {
            if (_bodies[_visit[i]] is { Rigid.IsActive: true } body)
            {
                var colliders = body.Colliders;
                for (var c = 0; c < colliders.Count; c++)
                {
                    AddActive(colliders[c], step);
                }
            }
        }

        for (var i = 0; i < _moved.Count; i++)
        {
            AddActive(_moved[i], step);
        }
    }

    private void AddActive(Collider collider, long step)
    {
        if (collider.Registered && collider.Shape is not null && collider.ActiveStep != step)
        {
            collider.ActiveStep = step;
            _active.Add(collider);
        }
    }

    /// <summary>
    /// The exact world box of a box shape that is not turned in the world (centred on its body or only moved
    /// away from it); false for any other shape.
    /// </summary>
    private static bool TryAxisAlignedBox(RigidBodyShape shape, Jitter2.Dynamics.RigidBody body, out JBoundingBox box)
    {
        var centre = body.Position;
        BoxShape? boxShape = shape as ColliderBoxShape;
        if (boxShape is null && shape is ColliderOffsetShape { Turned: false, OriginalShape: BoxShape inner } offset)
        {
            boxShape = inner;
            centre += offset.Translation;
        }

        if (boxShape is null || !IsUnturned(body.Orientation))
        {
            box = default;
            return false;
        }

        var half = JVector.Multiply(boxShape.Size, 0.5f);
        box = new JBoundingBox(centre - half, centre + half);
        return true;
    }

    private void AddToTriggerLayer(Collider trigger)
    {
        var onLayer = _triggersByLayer[trigger.Layer] ??= [];
        trigger.LayerSlot = onLayer.Count;
        onLayer.Add(trigger);
    }

    private void RemoveFromTriggerLayer(Collider trigger, int layer)
    {
        var onLayer = _triggersByLayer[layer]!;
        var last = onLayer[^1];
        onLayer[trigger.LayerSlot] = last;
        last.LayerSlot = trigger.LayerSlot;
        onLayer.RemoveAt(onLayer.Count - 1);
        trigger.LayerSlot = -1;
    }

    /// <summary>A built trigger's object changed layer: it moves to the list of its new layer.</summary>
    internal void MoveTriggerLayer(Collider trigger, int oldLayer)
    {
        RemoveFromTriggerLayer(trigger, oldLayer);
        AddToTriggerLayer(trigger);
    }

    /// <summary>Fills the candidates with what the tree holds in the bounds of <paramref name="collider"/>'s shape.</summary>
    private void Query(DynamicTree tree, Collider collider)
    {
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        var box = collider.Shape!.WorldBoundingBox;
        tree.Query(ref sink, in box);
    }

    /// <summary>Tests one pair of a trigger and another collider (carried by <paramref name="shape"/>) and records its report.</summary>
    private void Examine(Collider trigger, Collider other, RigidBodyShape shape, long step)
    {
        var triggerBody = trigger.Owner!;
        if (other == trigger || other.Owner == triggerBody
            || (trigger.AttachedBody is null && other.AttachedBody is null)
            || !Layers.Collide(trigger.Layer, other.Layer))
        {
            return;
        }

        var key = ((ulong)(uint)trigger.PhysicsId << 32) | (uint)other.PhysicsId;
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var exists);
        if (exists && pair.Stamp == step)
        {
            return;
        }

        var triggerShape = trigger.Shape!;
        var otherBody = shape.RigidBody;

        // An unturned box volume is its own bounding box: whatever lies wholly inside that box overlaps it.
        var overlap = TryAxisAlignedBox(triggerShape, triggerBody, out var volume)
            && JBoundingBox.Contains(volume, shape.WorldBoundingBox);
        overlap = overlap || NarrowPhase.Overlap(
            triggerShape, shape,
            triggerBody.Orientation, otherBody.Orientation,
            triggerBody.Position, otherBody.Position);
        if (overlap)
        {
            pair.Stamp = step;
            if (!exists)
            {
                pair.A = trigger;
                pair.B = other;
                pair.SlotInA = Link(trigger, key);
                pair.SlotInB = Link(other, key);
            }

            _events.Add(new TriggerEvent(exists ? ReportKind.Stay : ReportKind.Enter, trigger, trigger.AttachedBody, other, other.AttachedBody));
        }
        else if (!exists)
        {
            _pairs.Remove(key);
        }
    }

    /// <summary>Ends every trigger pair of a collider that leaves the world; the exits go out after the next step.</summary>
    private void EndTriggerPairs(Collider collider)
    {
        var keys = collider.TriggerPairKeys;
        while (keys is { Count: > 0 })
        {
            _pairs.Remove(keys[^1], out var pair);
            Unlink(pair);
            _pendingExits.Add(new TriggerEvent(ReportKind.Exit, pair.A, pair.A.AttachedBody, pair.B, pair.B.AttachedBody));
        }
    }

    /// <summary>Files a pair's key with one of its colliders and returns its slot there.</summary>
    private static int Link(Collider collider, ulong key)
    {
        var keys = collider.TriggerPairKeys ??= [];
        keys.Add(key);
        return keys.Count - 1;
    }

    /// <summary>Takes a removed pair's key off both colliders, moving each list's last key into the slot.</summary>
    private void Unlink(in TriggerPair pair)
    {
        Unlink(pair.A, pair.SlotInA);
        Unlink(pair.B, pair.SlotInB);
    }

    private void Unlink(Collider collider, int slot)
    {
        var keys = collider.TriggerPairKeys!;
        var last = keys.Count - 1;
        if (slot != last)
        {
            var moved = keys[last];
            keys[slot] = moved;
            ref var movedPair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, moved);
            if (movedPair.A == collider)
            {
                movedPair.SlotInA = slot;
            }
            else
            {
                movedPair.SlotInB = slot;
            }
        }

        keys.RemoveAt(last);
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
            if (e.Kind != ReportKind.Exit && (!e.A.Registered || !e.B.Registered))
            {
                continue;
            }

            SendTrigger(e.A, e.BodyA, e.Kind, e.B);
            SendTrigger(e.B, e.BodyB, e.Kind, e.A);
        }

        _events.Clear();
    }

    private void SendTrigger(Collider self, PhysicsBody? body, ReportKind kind, Collider other)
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
    private void Send(SceneObject obj, ReportKind kind, Collider? other)
    {
        var bit = kind switch
        {
            ReportKind.Enter => CallbackMask.TriggerEnter,
            ReportKind.Stay => CallbackMask.TriggerStay,
            ReportKind.Exit => CallbackMask.TriggerExit,
            _ => CallbackMask.Contact,
        };

        if ((obj.BehaviourCallbacks & bit) == 0)
        {
            return;
        }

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
                    case ReportKind.Enter:
                        b.OnTriggerEnter(other!);
                        break;
                    case ReportKind.Stay:
                        b.OnTriggerStay(other!);
                        break;
                    case ReportKind.Exit:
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

    /// <summary>The state of one pair of colliders where one is a trigger, and where its key sits on each side.</summary>
    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public long Stamp;
        public int SlotInA;
        public int SlotInB;
    }

    private readonly record struct TriggerEvent(ReportKind Kind, Collider A, PhysicsBody? BodyA, Collider B, PhysicsBody? BodyB);
}
