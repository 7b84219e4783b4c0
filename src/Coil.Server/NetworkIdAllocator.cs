namespace Coil.Server;

/// <summary>
/// Hands out network ids. Ids never used come first; after that an id comes back only once it has rested for the
/// quarantine, so that a client still holding the old object (its last world states lost) never mistakes a new
/// object for it. Ids start at 1: 0 is what an absent field reads as. A chosen id can also be taken outright
/// (players get ids nobody can predict), under the same rest.
/// </summary>
internal sealed class NetworkIdAllocator
{
    const long NeverReleased = long.MinValue / 4;

    readonly bool[] _inUse;
    readonly long[] _releasedAt;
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
        _releasedAt = new long[maxId + 1];
        Array.Fill(_releasedAt, NeverReleased);
        _resting = new Queue<(ushort, long)>(Math.Min(maxId, 8192));
    }

    /// <summary>Largest id handed out.</summary>
    public int MaxId => _maxId;

    /// <summary>Ids held by live objects.</summary>
    public int InUse { get; private set; }

    public bool IsInUse(ushort id) => id <= _maxId && _inUse[id];

    /// <summary>Whether <paramref name="id"/> could be taken now: a real id, not in use and not resting.</summary>
    public bool IsFree(ushort id, long now) =>
        id >= 1 && id <= _maxId && !_inUse[id] && now - _releasedAt[id] >= _quarantineTicks;

    /// <summary>Takes this very id if it is free (see <see cref="IsFree"/>).</summary>
    public bool TryTake(ushort id, long now)
    {
        if (!IsFree(id, now)) return false;
        _inUse[id] = true;
        InUse++;
        return true;
    }

    /// <summary>A free id, or false when every id is in use or still resting.</summary>
    public bool TryAllocate(long now, out ushort id)
    {
        // Ids taken outright may lie ahead in the fresh range; they are passed over here, and come back
        // through the resting queue once released.
        while (_nextFresh <= _maxId && (_inUse[_nextFresh] || _releasedAt[_nextFresh] != NeverReleased)) _nextFresh++;
        if (_nextFresh <= _maxId)
        {
            id = (ushort)_nextFresh++;
        }
        else
        {
            id = 0;
            while (_resting.TryPeek(out var oldest))
            {
                // An entry is stale once its id was taken outright, or released again later (a newer entry holds it).
                if (_inUse[oldest.Id] || _releasedAt[oldest.Id] != oldest.ReleasedTick)
                {
                    _resting.Dequeue();
                    continue;
                }
                if (now - oldest.ReleasedTick < _quarantineTicks) return false;
                _resting.Dequeue();
                id = oldest.Id;
                break;
            }
            if (id == 0) return false;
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
        _releasedAt[id] = now;
        _resting.Enqueue((id, now));
    }
}
