namespace Coil.Game.Network;

/// <summary>
/// Lets one kind of log line through at most once per interval of game time, so that a stream of bad datagrams
/// cannot flood the log; the caller reports how many it saw in between.
/// </summary>
public sealed class LogThrottle
{
    readonly float _interval;
    float _nextAllowed = float.NegativeInfinity;

    public LogThrottle(float intervalSeconds) => _interval = intervalSeconds;

    /// <summary>Occurrences since the last line that went out, this one included.</summary>
    public long Pending { get; private set; }

    /// <summary>Counts one occurrence; true when a line may be written now (the count then restarts).</summary>
    public bool Allow(float now)
    {
        Pending++;
        if (now < _nextAllowed) return false;
        _nextAllowed = now + _interval;
        return true;
    }

    /// <summary>Call after writing the allowed line.</summary>
    public void Written() => Pending = 0;
}
