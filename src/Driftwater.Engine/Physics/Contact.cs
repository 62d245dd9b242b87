namespace Driftwater.Engine.Physics;

/// <summary>Two solid colliders began touching, seen from one side.</summary>
public sealed class Contact
{
}
