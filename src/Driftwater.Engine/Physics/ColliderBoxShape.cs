using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Driftwater.Engine.Physics;

/// <summary>A box centred on its body's origin, built for one collider.</summary>
internal sealed class ColliderBoxShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
}
