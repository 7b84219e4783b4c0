using System.Net;
using System.Text;
using Coil.Engine.Core;

namespace Coil.Server;

/// <summary>
/// Counts thrown-away datagrams by reason and reports them in one log line at most every interval: a flood of
/// junk costs a counter increment per datagram, never a line.
/// </summary>
internal sealed class DropLog
{
    static readonly DropReason[] Reasons = Enum.GetValues<DropReason>();

    readonly Log _log;
    readonly long _intervalTicks;
    readonly long[] _pending = new long[Reasons.Length];
    readonly long[] _total = new long[Reasons.Length];
    long _lastLineTick = long.MinValue / 2;
    long _pendingCount;
    IPEndPoint? _lastPeer;

    public DropLog(Log log, long intervalTicks)
    {
        _log = log;
        _intervalTicks = intervalTicks;
    }

    public long Total { get; private set; }

    public long Count(DropReason reason) => _total[(int)reason];

    public void Note(DropReason reason, IPEndPoint? peer, long now)
    {
        _pending[(int)reason]++;
        _total[(int)reason]++;
        _pendingCount++;
        Total++;
        if (peer is not null) _lastPeer = peer;
        if (now - _lastLineTick >= _intervalTicks) Flush(now);
    }

    /// <summary>Counts several datagrams dropped for one reason at once (the receive thread counts them, the tick reports them).</summary>
    public void NoteMany(DropReason reason, long count, long now)
    {
        if (count <= 0) return;
        _pending[(int)reason] += count;
        _total[(int)reason] += count;
        _pendingCount += count;
        Total += count;
        if (now - _lastLineTick >= _intervalTicks) Flush(now);
    }

    /// <summary>Writes the line for what was counted since the last one, if anything was and the interval is over.</summary>
    public void FlushIfDue(long now)
    {
        if (_pendingCount > 0 && now - _lastLineTick >= _intervalTicks) Flush(now);
    }

    void Flush(long now)
    {
        var line = new StringBuilder();
        line.Append("dropped ").Append(_pendingCount).Append(_pendingCount == 1 ? " datagram (" : " datagrams (");
        bool first = true;
        for (int i = 0; i < Reasons.Length; i++)
        {
            if (_pending[i] == 0) continue;
            if (!first) line.Append(", ");
            first = false;
            line.Append(Name(Reasons[i])).Append(' ').Append(_pending[i]);
            _pending[i] = 0;
        }
        line.Append(')');
        if (_lastPeer is not null) line.Append(", last from ").Append(_lastPeer);
        _log.Info(line.ToString());
        _pendingCount = 0;
        _lastLineTick = now;
    }

    static string Name(DropReason reason) => reason switch
    {
        DropReason.Empty => "empty",
        DropReason.TooShort => "too short",
        DropReason.TooLarge => "too large",
        DropReason.RootOffsetOutOfRange => "root offset out of range",
        DropReason.Malformed => "malformed",
        DropReason.UnknownUnionTag => "unknown message type",
        DropReason.Truncated => "truncated",
        DropReason.QueueFull => "over the receive queue",
        DropReason.HelloQueueFull => "over the hello queue",
        DropReason.ClaimQueueFull => "over the claim queue",
        DropReason.RateLimited => "over the rate limit",
        DropReason.UnknownSender => "from no player",
        DropReason.WrongPlayerId => "with another player's id",
        DropReason.BadInput => "bad steering",
        DropReason.RoomFull => "room full",
        DropReason.SmallerThanReply => "smaller than the answer",
        _ => reason.ToString(),
    };
}
