using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Driftwater.Engine.Physics;

/// <summary>A shape moved and turned away from its body's origin, built for one collider.</summary>
internal sealed class ColliderOffsetShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation, bool turned)
    : TransformedShape(shape, in translation, in rotation), IColliderShape
{
    public Collider Collider { get; } = collider;

    /// <summary>Whether the shape is turned against its body (false: only moved); kept when it is reshaped.</summary>
    public bool Turned { get; set; } = turned;
}
