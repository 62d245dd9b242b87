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
    /// <summary>Runs this short are put in order one by one before they are merged.</summary>
    private const int Run = 16;

    private SeeThroughItem[] _items = new SeeThroughItem[64];
    private SeeThroughItem[] _scratch = new SeeThroughItem[64];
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

        Sort();
    }

    private void Add(in SeeThroughItem item)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count++] = item;
    }

    /// <summary>
    /// A merge sort of the items (runs put in order by insertion, then merged through the scratch array):
    /// the framework's span sort would box a comparer and make a delegate every frame.
    /// </summary>
    private void Sort()
    {
        var n = _count;
        if (_scratch.Length < _items.Length)
        {
            _scratch = new SeeThroughItem[_items.Length];
        }

        for (var start = 0; start < n; start += Run)
        {
            InsertionSort(_items, start, Math.Min(start + Run, n));
        }

        var from = _items;
        var to = _scratch;
        for (var width = Run; width < n; width *= 2)
        {
            for (var lo = 0; lo < n; lo += 2 * width)
            {
                Merge(from, to, lo, Math.Min(lo + width, n), Math.Min(lo + 2 * width, n));
            }

            (from, to) = (to, from);
        }

        if (from != _items)
        {
            _scratch = _items;
            _items = from;
        }
    }

    private static void InsertionSort(SeeThroughItem[] items, int start, int end)
    {
        for (var i = start + 1; i < end; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= start && Before(item, items[j]))
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }

    private static void Merge(SeeThroughItem[] from, SeeThroughItem[] to, int lo, int mid, int hi)
    {
        int a = lo, b = mid, k = lo;
        while (a < mid && b < hi)
        {
            to[k++] = Before(from[b], from[a]) ? from[b++] : from[a++];
        }

        while (a < mid)
        {
            to[k++] = from[a++];
        }

        while (b < hi)
        {
            to[k++] = from[b++];
        }
    }

    /// <summary>
    /// True when <paramref name="a"/> is drawn before <paramref name="b"/>: deeper first (a depth that is not
    /// a number — a particle flung to infinity — counts as the deepest); a tie goes to the older renderer or
    /// effect, then to the lower particle index.
    /// </summary>
    private static bool Before(in SeeThroughItem a, in SeeThroughItem b)
    {
        var da = float.IsNaN(a.Depth) ? float.PositiveInfinity : a.Depth;
        var db = float.IsNaN(b.Depth) ? float.PositiveInfinity : b.Depth;
        if (da != db)
        {
            return da > db;
        }

        return a.Owner != b.Owner ? a.Owner < b.Owner : a.Particle < b.Particle;
    }
}
