using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Driftwater.Engine.Physics;

/// <summary>Queries: overlaps with a sphere and the penetration of two colliders.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _queryHits = [];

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
            if (_queryHits[i] is not RigidBodyShape shape || ColliderOf(shape) is not { } collider)
            {
                continue;
            }

            if (!collider.Registered || (layerMask & (1 << collider.Layer)) == 0)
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

    /// <summary>Collects tree query hits into a reused list without boxing.</summary>
    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
