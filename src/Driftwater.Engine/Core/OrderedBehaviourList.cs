namespace Driftwater.Engine.Core;

/// <summary>
/// The behaviours that override one callback, kept in creation order. Entries whose behaviour has left
/// stay in place (and are skipped) until the next compaction.
/// </summary>
internal sealed class OrderedBehaviourList
{
    private readonly CallbackMask _mask;
    private Behaviour[] _items = new Behaviour[16];

    public OrderedBehaviourList(CallbackMask mask)
    {
        _mask = mask;
    }

    public int Count { get; private set; }

    public Behaviour this[int index] => _items[index];

    public void Insert(Behaviour b)
    {
        if ((b.Callbacks & _mask) == 0)
        {
            return;
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        var index = InsertionIndex(_items.AsSpan(0, Count), b.Sequence);
        if (index < Count)
        {
            Array.Copy(_items, index, _items, index + 1, Count - index);
        }

        _items[index] = b;
        Count++;
    }

    /// <summary>Where a behaviour of <paramref name="sequence"/> goes in <paramref name="items"/> (kept in creation order).</summary>
    public static int InsertionIndex(ReadOnlySpan<Behaviour> items, long sequence)
    {
        // Most insertions are the newest behaviour: check the end first.
        if (items.Length == 0 || items[^1].Sequence < sequence)
        {
            return items.Length;
        }

        var lo = 0;
        var hi = items.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (items[mid].Sequence < sequence)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    public void RemoveLeft()
    {
        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            var b = _items[read];
            if (b.Joined)
            {
                _items[write++] = b;
            }
            else
            {
                b.Listed = false;
            }
        }

        Array.Clear(_items, write, Count - write);
        Count = write;
    }
}
