namespace Driftwater.Engine.Rendering;

/// <summary>
/// Gathers the see-through things of a frame, given in their blending order (farthest first, as
/// <see cref="SeeThroughQueue"/> orders them), into as few draws as leave the picture as it is. Each thing
/// comes with a key (things of one key can go out in one draw: particles, renderers of one material and mesh)
/// and the area of the screen it may cover. A thing joins the latest draw of its key when it covers nothing
/// of what was queued between that draw's things and itself: blending is done pixel by pixel, so two things
/// that share no pixel blend the same in either order, and every pair that may share one keeps its order.
/// </summary>
/// <remarks>
/// A thing whose area lies outside <see cref="Screen"/> covers no pixel and is left out; of the others only
/// the part on the screen counts. A thing whose area overlaps what lies between stays where it is, in a draw of its own or the one just
/// before it when that has its key. How far back a thing looks is bounded (<see cref="MaxChecks"/> areas
/// compared); past that it is taken to overlap. The arrays are kept from frame to frame: gathering allocates
/// nothing once warm.
/// </remarks>
public sealed class SeeThroughBatches
{
    /// <summary>How many areas one thing is compared with, at most, before it stops looking further back.</summary>
    public const int MaxChecks = 512;

    private ScreenArea[] _areas = new ScreenArea[64];
    private int[] _next = new int[64];
    private int[] _ids = new int[64];
    private int[] _order = new int[64];
    private Batch[] _batches = new Batch[16];
    private int _count;
    private int _added;
    private int _batchCount;

    /// <summary>The area of the screen drawn to: a thing outside it covers no pixel (everywhere, unless set).</summary>
    public ScreenArea Screen { get; set; } = ScreenArea.Everywhere;

    /// <summary>The things added since <see cref="Clear"/> that are on the screen (those drawn).</summary>
    public int Count => _count;

    /// <summary>The draws, in drawing order, after <see cref="Finish"/>.</summary>
    public ReadOnlySpan<Batch> Batches => _batches.AsSpan(0, _batchCount);

    /// <summary>
    /// The things drawn (their indices in the order they were added, counting those left out) in drawing order
    /// after <see cref="Finish"/>: each batch is the stretch from its <see cref="Batch.Start"/>, in its things' own order.
    /// </summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, _count);

    /// <summary>Forgets the things of the last frame.</summary>
    public void Clear()
    {
        _count = 0;
        _added = 0;
        _batchCount = 0;
    }

    /// <summary>
    /// The next thing in blending order: its <paramref name="key"/> (negative: drawn alone, never with another)
    /// and the <paramref name="area"/> of the screen it may cover (one that is not a number counts as everywhere).
    /// </summary>
    public void Add(int key, ScreenArea area)
    {
        var id = _added++;
        area = area.IsUnknown ? Screen : area.Within(Screen);
        if (area.IsEmpty)
        {
            return;
        }

        if (_count == _areas.Length)
        {
            Array.Resize(ref _areas, _count * 2);
            Array.Resize(ref _next, _count * 2);
            Array.Resize(ref _ids, _count * 2);
            Array.Resize(ref _order, _count * 2);
        }

        var item = _count++;
        _areas[item] = area;
        _ids[item] = id;
        _next[item] = -1;
        var target = key >= 0 ? Joinable(key, area) : -1;
        if (target < 0)
        {
            if (_batchCount == _batches.Length)
            {
                Array.Resize(ref _batches, _batchCount * 2);
            }

            _batches[_batchCount++] = new Batch(key, 0, 1) { First = item, Last = item, Area = area };
            return;
        }

        ref var batch = ref _batches[target];
        _next[batch.Last] = item;
        batch.Last = item;
        batch.Count++;
        batch.Area = batch.Area.Union(area);
    }

    /// <summary>
    /// Merges each draw into the next one of its key where it covers none of what lies between (the things that
    /// joined a draw could not go back past what came between; the draw before them may still go forward past it),
    /// then lays the things out draw by draw (<see cref="Order"/>, <see cref="Batch.Start"/>).
    /// </summary>
    public void Finish()
    {
        for (var b = _batchCount - 2; b >= 0; b--)
        {
            if (_batches[b].Key >= 0 && Later(b) is var later and >= 0)
            {
                ref var from = ref _batches[b];
                ref var into = ref _batches[later];
                _next[from.Last] = into.First;
                into.First = from.First;
                into.Count += from.Count;
                into.Area = into.Area.Union(from.Area);
                from.Count = 0;
            }
        }

        var at = 0;
        var kept = 0;
        for (var b = 0; b < _batchCount; b++)
        {
            var batch = _batches[b];
            if (batch.Count == 0)
            {
                continue;
            }

            batch.Start = at;
            for (var item = batch.First; item >= 0; item = _next[item])
            {
                _order[at++] = _ids[item];
            }

            _batches[kept++] = batch;
        }

        _batchCount = kept;
    }

    /// <summary>The latest batch of <paramref name="key"/> a thing covering <paramref name="area"/> can join, or −1.</summary>
    private int Joinable(int key, in ScreenArea area)
    {
        var checks = 0;
        for (var b = _batchCount - 1; b >= 0; b--)
        {
            ref readonly var batch = ref _batches[b];
            if (batch.Key == key)
            {
                return b;
            }

            // The thing would be drawn before this batch's things: it must cover none of them.
            if (++checks > MaxChecks)
            {
                return -1;
            }

            if (!batch.Area.Overlaps(area))
            {
                continue;
            }

            for (var item = batch.First; item >= 0; item = _next[item])
            {
                if (++checks > MaxChecks || _areas[item].Overlaps(area))
                {
                    return -1;
                }
            }
        }

        return -1;
    }

    /// <summary>The next batch after <paramref name="from"/> of its key that all its things can move on to, or −1.</summary>
    private int Later(int from)
    {
        ref readonly var batch = ref _batches[from];
        var checks = 0;
        for (var b = from + 1; b < _batchCount; b++)
        {
            ref readonly var between = ref _batches[b];
            if (between.Count == 0)
            {
                continue;
            }

            if (between.Key == batch.Key)
            {
                return b;
            }

            // Its things would be drawn after this batch's: none may share a pixel with them.
            if (++checks > MaxChecks)
            {
                return -1;
            }

            if (!between.Area.Overlaps(batch.Area))
            {
                continue;
            }

            for (var item = batch.First; item >= 0; item = _next[item])
            {
                if (!between.Area.Overlaps(_areas[item]))
                {
                    continue;
                }

                for (var other = between.First; other >= 0; other = _next[other])
                {
                    if (++checks > MaxChecks || _areas[other].Overlaps(_areas[item]))
                    {
                        return -1;
                    }
                }
            }
        }

        return -1;
    }

    /// <summary>One draw: the things of one key, <see cref="Count"/> of them from <see cref="Start"/> in <see cref="Order"/>.</summary>
    public struct Batch(int key, int start, int count)
    {
        /// <summary>The key its things share (negative: one thing drawn alone).</summary>
        public int Key { get; } = key;

        /// <summary>Where its things begin in <see cref="Order"/>.</summary>
        public int Start { get; internal set; } = start;

        /// <summary>How many things it draws.</summary>
        public int Count { get; internal set; } = count;

        internal int First;
        internal int Last;
        internal ScreenArea Area;
    }
}
