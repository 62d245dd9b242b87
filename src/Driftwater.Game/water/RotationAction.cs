using System.Numerics;
using Driftwater.Engine.Core;

namespace Driftwater.Game.Water;

/// <summary>Spins its object about its own axes at a settable speed (degrees per second about x, y and z).</summary>
public sealed class RotationAction : Behaviour
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    [Authored] private Vector3 _rotationSpeed;

    /// <summary>The current spin speed.</summary>
    internal Vector3 RotationSpeed => _rotationSpeed;

    /// <summary>Replaces the spin speed; it applies from the next frame.</summary>
    public void SetRotateSpeed(Vector3 speed) => _rotationSpeed = speed;

    /// <inheritdoc/>
    protected override void OnUpdate() => Transform.RotateLocal(_rotationSpeed * Host.Time.Delta);
}
