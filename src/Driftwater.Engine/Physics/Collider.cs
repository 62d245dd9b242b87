using Driftwater.Engine.Core;

namespace Driftwater.Engine.Physics;

/// <summary>A collision shape on an object; its attached body is the object's own or its nearest ancestor's.</summary>
public abstract class Collider : Behaviour
{
}
