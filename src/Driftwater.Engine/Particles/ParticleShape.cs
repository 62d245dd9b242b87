namespace Driftwater.Engine.Particles;

/// <summary>
/// Where particles are born and which way they start, in the effect's local space before
/// <see cref="ParticleEffect.ShapeScale"/> is applied.
/// </summary>
public enum ParticleShape
{
    /// <summary>At the origin, in any direction.</summary>
    Point,

    /// <summary>Inside a sphere of radius 0.5, moving outward from the centre.</summary>
    Sphere,

    /// <summary>Inside a unit box, moving toward +y.</summary>
    Box,

    /// <summary>On a disc of radius 0.5 in XZ, moving within <see cref="ParticleEffect.ConeAngle"/> of +y.</summary>
    Cone,

    /// <summary>On a circle of radius 0.5 in XZ, moving outward in that plane (ripples, rings of spray).</summary>
    Circle,
}
