using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Driftwater.Engine.Physics;

/// <summary>A sphere-shaped collider of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest axis of the object's scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    private const float MinRadius = 1e-4f;

    [AuthoringRange(0, MaxSize)]

    [Authored] private float _radius = 0.5f;

    /// <summary>The radius in the object's local space (before the object's scale).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ConfigurationChanged();
        }
    }

    internal override ColliderSupport GetSupport(Vector3 scale) => ColliderSupport.Sphere(ScaledRadius(scale));

    internal override RigidBodyShape CreateCentredShape(Vector3 scale, bool forThisCollider)
    {
        var radius = ScaledRadius(scale);
        return forThisCollider ? new ColliderSphereShape(this, radius) : new SphereShape(radius);
    }

    internal override bool TryResizeCentredShape(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not SphereShape sphere)
        {
            return false;
        }

        sphere.Radius = ScaledRadius(scale);
        return true;
    }

    private float ScaledRadius(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return Math.Clamp(MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinRadius, MaxWorldExtent);
    }
}
