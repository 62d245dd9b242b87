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
    private long _step;

    private enum ReportKind : byte
    {
        Enter,
        Stay,
        Exit,
        Contact,
    }

    private static bool IsUnturned(in JQuaternion q) => MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f && MathF.Abs(q.Z) < 1e-6f;

    /// <summary>Tests every trigger against the colliders in its bounds and records enters, stays and exits.</summary>
    private void FindTriggerOverlaps()
    {
        var step = ++_step;
        var tree = _world!.DynamicTree;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger is null)
            {
                continue;
            }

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
