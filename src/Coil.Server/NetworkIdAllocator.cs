namespace Coil.Server;

/// <summary>
/// Hands out network ids. Ids never used come first; after that an id comes back only once it has rested for the
/// quarantine, so that a client still holding the old object (its last world states lost) never mistakes a new
/// object for it. Ids start at 1: 0 is what an absent field reads as.
/// </summary>
internal sealed class NetworkIdAllocator
{
    readonly bool[] _inUse;
    readonly Queue<(ushort Id, long ReleasedTick)> _resting;
    readonly long _quarantineTicks;
    readonly int _maxId;
    int _nextFresh = 1;

    /// <param name="quarantineTicks">Ticks an id rests after its release before it is handed out again.</param>
    /// <param name="maxId">Largest id handed out; tests shrink it to see reuse early.</param>
    public NetworkIdAllocator(long quarantineTicks, int maxId = ushort.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxId, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxId, ushort.MaxValue);
        _quarantineTicks = quarantineTicks;
        _maxId = maxId;
        _inUse = new bool[maxId + 1];
        _resting = new Queue<(ushort, long)>(Math.Min(maxId, 8192));
    }

    /// <summary>Ids held by live objects.</summary>
    public int InUse { get; private set; }

    public bool IsInUse(ushort id) => id <= _maxId && _inUse[id];

    /// <summary>A free id, or false when every id is in use or still resting.</summary>
    public bool TryAllocate(long now, out ushort id)
    {
        if (_nextFresh <= _maxId)
        {
            id = (ushort)_nextFresh++;
        }
        else if (_resting.TryPeek(out var oldest) && now - oldest.ReleasedTick >= _quarantineTicks)
        {
            _resting.Dequeue();
            id = oldest.Id;
        }
        else
        {
            id = 0;
            return false;
        }
        _inUse[id] = true;
        InUse++;
        return true;
    }

    /// <summary>Gives an id back; it rests from <paramref name="now"/> on. Releasing a free id changes nothing.</summary>
    public void Release(ushort id, long now)
    {
        if (id == 0 || id > _maxId || !_inUse[id]) return;
        _inUse[id] = false;
        InUse--;
        _resting.Enqueue((id, now));
    }
}
