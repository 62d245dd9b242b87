using Driftwater.Engine.Core;

namespace Driftwater.Game.Drift;

/// <summary>
/// Marks a body as floating and carries the two numbers with which the water lifts it. It has no
/// behaviour of its own.
/// </summary>
public sealed class Buoyancy : Component
{
    /// <summary>The largest distance to the water surface that counts for the lift.</summary>
    public float height = 1f;

    /// <summary>Added to the body's height to get the point whose distance to the surface is measured.</summary>
    public float offset = -0.5f;
}
