namespace Coil.Server;

/// <summary>A rate limit counted in ticks: a burst of up to <c>capacity</c>, refilled at a steady rate.</summary>
internal struct TokenBucket
{
    readonly float _capacity;
    readonly float _perTick;
    float _tokens;
    long _lastTick;

    public TokenBucket(float capacity, float perTick, long now)
    {
        _capacity = capacity;
        _perTick = perTick;
        _tokens = capacity;
        _lastTick = now;
    }

    /// <summary>Takes one token if there is one.</summary>
    public bool TryTake(long now)
    {
        if (!CanTake(now)) return false;
        _tokens -= 1f;
        return true;
    }

    /// <summary>Whether a token is there, without taking it.</summary>
    public bool CanTake(long now) => CanTake(now, 1);

    /// <summary>Whether <paramref name="count"/> tokens are there, so that as many takes at the same tick all succeed.</summary>
    public bool CanTake(long now, int count)
    {
        if (now > _lastTick)
        {
            _tokens = MathF.Min(_capacity, _tokens + (now - _lastTick) * _perTick);
            _lastTick = now;
        }
        return _tokens >= count;
    }
}
