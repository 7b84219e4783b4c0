namespace Coil.Server;

/// <summary>A set of slot numbers that can be walked as a dense list, with adding and removing in constant time.</summary>
internal sealed class SlotSet
{
    int[] _items = new int[256];
    int[] _at;

    public SlotSet(int capacity)
    {
        _at = new int[capacity];
        Array.Fill(_at, -1);
    }

    public int Count { get; private set; }

    public int this[int i] => _items[i];

    public bool Contains(int slot) => slot < _at.Length && _at[slot] >= 0;

    public void Add(int slot)
    {
        if (slot >= _at.Length)
        {
            int old = _at.Length;
            Array.Resize(ref _at, Math.Max(slot + 1, old * 2));
            Array.Fill(_at, -1, old, _at.Length - old);
        }
        if (_at[slot] >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _at[slot] = Count;
        _items[Count++] = slot;
    }

    /// <summary>Reads the dense list, one read per cache line.</summary>
    public int Prefetch()
    {
        int sum = 0;
        for (int i = 0; i < Count; i += 16) sum += _items[i];
        return sum;
    }

    /// <summary>Removes a slot; the last item takes its place in the list.</summary>
    public void Remove(int slot)
    {
        if (!Contains(slot)) return;
        int i = _at[slot];
        int last = _items[--Count];
        _items[i] = last;
        _at[last] = i;
        _at[slot] = -1;
    }
}
