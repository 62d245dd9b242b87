using System.Numerics;

namespace Driftwater.Engine.Physics;

/// <summary>
/// Two solid colliders began touching, seen from one side: <see cref="ThisCollider"/> is the receiver's
/// collider and <see cref="Collider"/> the other one.
/// </summary>
/// <remarks>
/// The engine reuses one instance for every report: read what you need inside <c>OnContact</c> and copy
/// it if you keep it.
/// </remarks>
public sealed class Contact
{
    private Vector3 _point0;
    private Vector3 _point1;
    private Vector3 _point2;
    private Vector3 _point3;

    internal Contact()
    {
    }

    /// <summary>The receiver's collider.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public PhysicsBody? Body { get; private set; }

    /// <summary>
    /// The other side's velocity minus the receiver's, just before the impact (world space): a box falling
    /// at speed v onto the ground reports (0, v, 0) to itself and (0, −v, 0) to the ground.
    /// </summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>The contact normal, a unit vector pointing from the other collider toward the receiver's.</summary>
    public Vector3 Normal { get; private set; }

    /// <summary>The number of contact points (1 to 4).</summary>
    public int PointCount { get; private set; }

    /// <summary>A contact point in world space, 0 ≤ <paramref name="index"/> &lt; <see cref="PointCount"/>.</summary>
    public Vector3 GetPoint(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, PointCount);
        return index switch
        {
            0 => _point0,
            1 => _point1,
            2 => _point2,
            _ => _point3,
        };
    }

    internal void Set(Collider self, Collider other, Vector3 relativeVelocity, Vector3 normal, in ContactPoints points)
    {
        ThisCollider = self;
        Collider = other;
        Body = other.AttachedBody;
        RelativeVelocity = relativeVelocity;
        Normal = normal;
        PointCount = points.Count;
        _point0 = points.P0;
        _point1 = points.P1;
        _point2 = points.P2;
        _point3 = points.P3;
    }
}
