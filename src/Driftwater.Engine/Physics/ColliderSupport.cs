using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Driftwater.Engine.Physics;

/// <summary>
/// The support map of a box or sphere in its own frame, for queries that place a collider at a pose of
/// the caller's choosing (no Jitter2 body involved).
/// </summary>
internal readonly struct ColliderSupport : ISupportMappable
{
    private readonly JVector _halfExtents;
    private readonly float _radius;
    private readonly bool _isSphere;

    private ColliderSupport(JVector halfExtents, float radius, bool isSphere)
    {
        _halfExtents = halfExtents;
        _radius = radius;
        _isSphere = isSphere;
    }

    public static ColliderSupport Box(JVector halfExtents) => new(halfExtents, 0f, isSphere: false);

    public static ColliderSupport Sphere(float radius) => new(default, radius, isSphere: true);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SupportMap(in JVector direction, out JVector result)
    {
        if (_isSphere)
        {
            var length = MathF.Sqrt(JVector.Dot(direction, direction));
            result = length > 1e-12f ? JVector.Multiply(direction, _radius / length) : new JVector(_radius, 0, 0);
            return;
        }

        result = new JVector(
            MathF.CopySign(_halfExtents.X, direction.X),
            MathF.CopySign(_halfExtents.Y, direction.Y),
            MathF.CopySign(_halfExtents.Z, direction.Z));
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;
}
