namespace Knockforge.Engine.Physics;

/// <summary>Something kept in a <see cref="SlotList{T}"/>: it remembers its index there (-1 when in none).</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// The world's registry of colliders or bodies, in creation order (so query results are too).
/// Removing leaves a hole, in constant time and without moving anything under a walk that is
/// under way; <see cref="Compact"/> closes the holes once there are enough of them to matter
/// (closing them moves slots, which costs the queries' index a rebuild). Walks skip null entries.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    // Holes are closed once there are this many, or once they are a quarter of the entries.
    internal const int ManyHoles = 256;

    T?[] _items;
    int _count;
    int _holes;

    public SlotList(int capacity) => _items = new T?[capacity];

    /// <summary>Entries to walk, holes included.</summary>
    public int Count => _count;

    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.Slot = _count;
        _items[_count++] = item;
    }

    public void Remove(T item)
    {
        int slot = item.Slot;
        if (slot >= 0 && slot < _count && _items[slot] == item)
        {
            _items[slot] = null;
            _holes++;
        }
        item.Slot = -1;
    }

    /// <summary>Closes the holes when there are many (or always, forced); true when any entry moved to a new slot.</summary>
    public bool Compact(bool force = false)
    {
        if (_holes == 0 || (!force && _holes < ManyHoles && _holes * 4 < _count)) return false;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var item = _items[i];
            if (item == null) continue;
            item.Slot = w;
            _items[w++] = item;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
        return true;
    }
}
