/*
 * Carries collision begin events from the physics step to the scene objects. Jitter2 calls
 * OnBeginCollide inside its step, which copies the points, normal and velocities into _contacts by
 * value. DeliverContacts later works through that queue and reports each pair twice, once from
 * each collider's side, through the shared _contact. LayerFilter acts earlier, in the broad phase,
 * and decides which pairs can become contacts at all.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Driftwater.Engine.Physics;

/// <summary>Contacts: copied out of Jitter2 when two solid colliders begin touching, delivered after the step.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<PendingContact> _contacts = [];
    /// <summary>
    /// One reused instance: DeliverContacts refills it before each side's report, so its content
    /// holds for that report only.
    /// </summary>
    private readonly Contact _contact = new();
    private readonly Action<Arbiter> _onBeginCollide;
    private Arbiter? _lastArbiter;
    private bool _stepping;

    private static void AddPoint(ref ContactPoints points, ref Vector3 normal, Vector3 origin, ref ContactData.Contact contact)
    {
        // The first point's normal stands for the whole pair; later points add only their
        // positions.
        if (points.Count == 0)
        {
            normal = JitterMath.ToNumerics(contact.Normal);
        }

        // RelativePosition1 is measured from body 1's position, so adding that origin gives a
        // world position.
        points.Add(origin + JitterMath.ToNumerics(contact.RelativePosition1));
    }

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
        // The key's shape order need not match the body order. When Key1's collider is not on body
        // 1, the two are swapped below so that A goes with v1 and the normal.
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
            // B's report mirrors A's. If A falls at (0, -5, 0) onto a resting B below it, A gets
            // relative velocity (0, 5, 0) and normal (0, 1, 0), and B gets both negated.
            _contact.Set(c.B, c.A, c.VelocityA - c.VelocityB, c.Normal, c.Points);
            SendContact(c.B, c.B.AttachedBody);
        }

        _contacts.Clear();
    }

    private void SendContact(Collider self, PhysicsBody? body)
    {
        var obj = self.SceneObject;
        Send(obj, ReportKind.Contact, null);
        // A collider on a child object also reports to its body's object; when both are the same
        // object, it is told only once.
        if (body is not null && body.SceneObject != obj)
        {
            Send(body.SceneObject, ReportKind.Contact, null);
        }
    }

    private readonly record struct PendingContact(Collider A, Collider B, Vector3 VelocityA, Vector3 VelocityB, Vector3 Normal, ContactPoints Points);

    /// <summary>Keeps solid pairs whose layers collide; trigger shapes never make contacts.</summary>
    private sealed class LayerFilter(PhysicsLayers layers) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (ColliderOf(proxyA) is not { } ca || ColliderOf(proxyB) is not { } cb)
            {
                return true;
            }

            // Reads the trigger flag stored by Build, not IsTrigger, which may have changed since.
            return !ca.BuiltAsTrigger && !cb.BuiltAsTrigger && layers.Collide(ca.Layer, cb.Layer);
        }
    }
}
