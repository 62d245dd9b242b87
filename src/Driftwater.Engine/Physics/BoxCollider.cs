using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Driftwater.Engine.Physics;

/// <summary>A box-shaped collider: <see cref="Size"/> is the full size along the object's local axes, around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private const float MinExtent = 1e-4f;

    [AuthoringRange(0, MaxSize)]

    [Authored] private Vector3 _size = Vector3.One;

    /// <summary>The full size of the box in the object's local space (before the object's scale).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ConfigurationChanged();
        }
    }

    internal override ColliderSupport GetSupport(Vector3 scale) => ColliderSupport.Box(JitterMath.ToJitter(ScaledSize(scale) * 0.5f));

    internal override RigidBodyShape CreateCentredShape(Vector3 scale, bool forThisCollider)
    {
        var size = JitterMath.ToJitter(ScaledSize(scale));
        return forThisCollider ? new ColliderBoxShape(this, size) : new BoxShape(size);
    }

    internal override bool TryResizeCentredShape(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not BoxShape box)
        {
            return false;
        }

        box.Size = JitterMath.ToJitter(ScaledSize(scale));
        return true;
    }

    private Vector3 ScaledSize(Vector3 scale) => Vector3.Clamp(Vector3.Abs(_size * scale), new Vector3(MinExtent), new Vector3(MaxWorldExtent));
}
