namespace Coil.Server;

/// <summary>
/// The nearest pellets seen so far, kept sorted, nearest first, up to a fixed count. Cells are visited from the
/// centre outward, so once it is full nearly every later pellet is turned away by one comparison.
/// </summary>
internal sealed class NearestPellets
{
    readonly float[] _keys;
    readonly int[] _slots;

    public NearestPellets(int capacity)
    {
        _keys = new float[capacity];
        _slots = new int[capacity];
    }

    public int Count { get; private set; }

    public bool IsFull => Count == _keys.Length;

    /// <summary>The farthest key held; meaningful only when not empty.</summary>
    public float MaxKey => _keys[Count - 1];

    public float Key(int i) => _keys[i];

    public int Slot(int i) => _slots[i];

    public void Clear() => Count = 0;

    /// <summary>Replaces every key by its square root (the order stays).</summary>
    public void TakeRoots()
    {
        for (int i = 0; i < Count; i++) _keys[i] = MathF.Sqrt(_keys[i]);
    }

    public void Offer(float key, int slot)
    {
        int n = Count;
        if (n == _keys.Length)
        {
            if (key >= _keys[n - 1]) return;
            n--;
        }
        else
        {
            Count++;
        }
        int at = n;
        while (at > 0 && _keys[at - 1] > key)
        {
            _keys[at] = _keys[at - 1];
            _slots[at] = _slots[at - 1];
            at--;
        }
        _keys[at] = key;
        _slots[at] = slot;
    }
}
