using System.Numerics;
using Driftwater.Engine.Core;

namespace Driftwater.Game.Water;

/// <summary>
/// Turns its object at a fixed 100 degrees per second about the world vertical, keeping the tilt about x
/// and z that it had before its first frame. Placed on scene objects directly; no code calls it.
/// </summary>
public sealed class Rotate : Behaviour
{
    private const float DegreesPerSecond = 100f;

    /// <summary>The world orientation it writes, as Euler angles in degrees; the yaw grows without wrapping.</summary>
    public Vector3 angle { get; private set; }

    /// <inheritdoc/>
    protected override void OnStart() => angle = Transform.WorldEulerAngles;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var next = angle;
        next.Y += DegreesPerSecond * Host.Time.Delta;
        angle = next;
        Transform.WorldEulerAngles = next;
    }
}
