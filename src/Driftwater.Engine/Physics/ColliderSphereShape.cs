using Jitter2.Collision.Shapes;

namespace Driftwater.Engine.Physics;

/// <summary>A sphere centred on its body's origin, built for one collider.</summary>
internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}
