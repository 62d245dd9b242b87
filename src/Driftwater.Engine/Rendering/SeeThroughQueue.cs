using System.Numerics;
using Driftwater.Engine.Particles;

namespace Driftwater.Engine.Rendering;

/// <summary>
/// The see-through things of a frame in the order they must be drawn: farthest from the eye first, so
/// that each one blends over what lies behind it. Renderers whose material is see-through
/// (<see cref="Material.IsTransparent"/>) and every live particle of every effect are sorted together
/// by the depth of their centres along the viewing direction.
/// </summary>
/// <remarks>
/// The order is a pure function of what is listed: equal depths are ordered by the creation order of
/// the renderer or effect, then by the particle's index, so the same scene and seed draw the same way
/// every time. The queue keeps its array from frame to frame and grows it only when more things are
/// see-through than ever before: building allocates nothing once warm.
/// </remarks>
public sealed class SeeThroughQueue
{
    private SeeThroughItem[] _items = new SeeThroughItem[64];
    private int _count;

    /// <summary>The number of things queued by the last <see cref="Build"/>.</summary>
    public int Count => _count;

    /// <summary>The queued things, farthest first.</summary>
    public ReadOnlySpan<SeeThroughItem> Items => _items.AsSpan(0, _count);

    /// <summary>
    /// Queues the see-through renderers (with <paramref name="surfaces"/>) and the live particles (with
    /// <paramref name="particles"/>) of <paramref name="world"/>, seen from <paramref name="eye"/> looking
    /// along <paramref name="forward"/>, and sorts them farthest first.
    /// </summary>
    public void Build(RenderWorld world, Vector3 eye, Vector3 forward, bool surfaces = true, bool particles = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        _count = 0;
        if (surfaces)
        {
            var renderers = world.Renderers;
            for (var i = 0; i < renderers.Count; i++)
            {
                var renderer = renderers[i];
                if (renderer.EffectiveMaterial.IsTransparent)
                {
                    var depth = Vector3.Dot(renderer.Transform.LocalToWorld.Translation - eye, forward);
                    Add(new SeeThroughItem(renderer, depth));
                }
            }
        }

        if (particles)
        {
            var effects = world.ParticleEffects;
            for (var e = 0; e < effects.Count; e++)
            {
                var effect = effects[e];
                var live = effect.Particles;
                for (var i = 0; i < live.Length; i++)
                {
                    Add(new SeeThroughItem(effect, i, Vector3.Dot(live[i].Position - eye, forward)));
                }
            }
        }

        _items.AsSpan(0, _count).Sort(default(FarthestFirst));
    }

    private void Add(in SeeThroughItem item)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count++] = item;
    }

    /// <summary>Deeper first; a tie goes to the older renderer or effect, then to the lower particle index.</summary>
    private readonly struct FarthestFirst : IComparer<SeeThroughItem>
    {
        public int Compare(SeeThroughItem a, SeeThroughItem b)
        {
            // A depth that is not a number (a particle flung to infinity) counts as the farthest.
            var byDepth = (float.IsNaN(b.Depth) ? float.PositiveInfinity : b.Depth).CompareTo(float.IsNaN(a.Depth) ? float.PositiveInfinity : a.Depth);
            if (byDepth != 0)
            {
                return byDepth;
            }

            var byOwner = a.Owner.CompareTo(b.Owner);
            return byOwner != 0 ? byOwner : a.Particle.CompareTo(b.Particle);
        }
    }
}
