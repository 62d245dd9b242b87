using Driftwater.Engine.Particles;

namespace Driftwater.Engine.Rendering;

/// <summary>
/// One see-through thing of a frame, as <see cref="SeeThroughQueue"/> orders it: a renderer whose
/// material is see-through, or one live particle of an effect.
/// </summary>
public readonly struct SeeThroughItem
{
    internal SeeThroughItem(MeshRenderer renderer, float depth)
    {
        Renderer = renderer;
        Particle = -1;
        Depth = depth;
        Owner = renderer.Sequence;
    }

    internal SeeThroughItem(ParticleEffect effect, int particle, float depth)
    {
        Effect = effect;
        Particle = particle;
        Depth = depth;
        Owner = effect.Sequence;
    }

    /// <summary>The renderer to draw, or null for a particle.</summary>
    public MeshRenderer? Renderer { get; }

    /// <summary>The effect of the particle, or null for a renderer.</summary>
    public ParticleEffect? Effect { get; }

    /// <summary>The particle's index in <see cref="ParticleEffect.Particles"/>; −1 for a renderer.</summary>
    public int Particle { get; }

    /// <summary>How far in front of the eye it is, along the viewing direction (its centre).</summary>
    public float Depth { get; }

    /// <summary>The creation order of the renderer or effect: what breaks a tie of depths.</summary>
    internal long Owner { get; }
}
