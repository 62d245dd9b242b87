using System.Numerics;

namespace Driftwater.Engine.Core;

/// <summary>A half-line in world space: from <paramref name="Origin"/> along the unit <paramref name="Direction"/>.</summary>
/// <param name="Origin">Where the ray starts.</param>
/// <param name="Direction">Which way it goes (unit length).</param>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
