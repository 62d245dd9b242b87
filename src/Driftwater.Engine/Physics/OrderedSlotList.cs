namespace Driftwater.Engine.Physics;

/// <summary>
/// Items in the order they were added, each knowing its slot, so that a removal only empties its slot.
/// <see cref="Compact"/> closes the holes, keeping the order; walks skip empty slots until then.
/// </summary>
internal sealed class OrderedSlotList<T>(Func<T, int> getSlot, Action<T, int> setSlot) where T : class
{
    private T?[] _items = new T?[16];
    private int _holes;

    /// <summary>The number of slots, empty ones included.</summary>
    public int Count { get; private set; }

    /// <summary>The item in a slot, or null when it was removed since the last compaction.</summary>
    public T? this[int slot] => _items[slot];

    public void Add(T item)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        setSlot(item, Count);
        _items[Count++] = item;
    }

    /// <summary>Empties the item's slot; an item not in the list is ignored.</summary>
    public void Remove(T item)
    {
        var slot = getSlot(item);
        if (slot < 0 || slot >= Count || !ReferenceEquals(_items[slot], item))
        {
            return;
        }

        _items[slot] = null;
        setSlot(item, -1);
        _holes++;
    }

    /// <summary>Closes the holes left by removals (one pass, only when there are any).</summary>
    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            var item = _items[read];
            if (item is not null)
            {
                setSlot(item, write);
                _items[write++] = item;
            }
        }

        Array.Clear(_items, write, Count - write);
        Count = write;
        _holes = 0;
    }
}
