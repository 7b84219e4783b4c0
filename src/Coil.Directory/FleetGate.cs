using System.Net;
using Coil.Game.Network;
using Microsoft.AspNetCore.Http;

namespace Coil.Directory;

/// <summary>
/// Decides whether a heartbeat or leave comes from a room of our fleet. With a fleet key: its signature must be
/// right for the body, the room's address and a time within <see cref="FleetKey.MaxSkew"/> of ours (the room grain
/// then refuses a time it has already seen, so a replayed request changes nothing). Without one: only callers on
/// this machine are taken, which is all a directory and rooms on one machine need.
/// </summary>
internal sealed class FleetGate
{
    /// <summary>Refusals are logged at most once per this many seconds, with a count of those in between.</summary>
    public const float LogInterval = 10;

    readonly FleetKey? _key;
    readonly TimeProvider _clock;
    readonly ILogger _log;
    readonly LogThrottle _throttle = new(LogInterval);
    readonly DateTimeOffset _start;
    readonly Lock _lock = new();

    public FleetGate(FleetKey? key, TimeProvider clock, ILogger log)
    {
        _key = key;
        _clock = clock;
        _log = log;
        _start = clock.GetUtcNow();
    }

    public bool Keyed => _key is not null;

    /// <summary>
    /// Null when the request may go on, with the signed time to hand the room grain (0 when unsigned); else why
    /// not, and the status to answer with.
    /// </summary>
    public string? Check(IPAddress? peer, string? header, string address, ReadOnlySpan<byte> body, out long stamp, out int status)
    {
        stamp = 0;
        status = StatusCodes.Status401Unauthorized;
        if (_key is null)
        {
            status = StatusCodes.Status403Forbidden;
            return IsLoopback(peer) ? null : "not from this machine, and the directory has no fleet key";
        }
        if (header is null) return $"no {FleetKey.Header} header";
        if (!FleetKey.TryParseHeader(header, out stamp, out var signature)) return $"{FleetKey.Header} header is malformed";
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Checked before the signature only to keep the answer short; a stale time is refused either way.
        if (Math.Abs(now - stamp) > (long)FleetKey.MaxSkew.TotalMilliseconds)
            return $"signed {(now - stamp) / 1000.0:0.#} s from the directory's clock, more than {FleetKey.MaxSkew.TotalSeconds:0} s";
        return _key.Verify(address, stamp, body, signature) ? null : "wrong signature (another fleet key, or an altered body)";
    }

    /// <summary>One log line for a refused request, unless one went out within the last <see cref="LogInterval"/> s.</summary>
    public void Refused(string what, IPAddress? peer, string address, string reason)
    {
        long others;
        lock (_lock)
        {
            if (!_throttle.Allow((float)(_clock.GetUtcNow() - _start).TotalSeconds)) return;
            others = _throttle.Pending - 1;
            _throttle.Written();
        }
        if (others > 0)
            _log.LogWarning("{What} from {Peer} for {Address} refused: {Reason} ({Others} more refused since the last such line)", what, peer, address, reason, others);
        else
            _log.LogWarning("{What} from {Peer} for {Address} refused: {Reason}", what, peer, address, reason);
    }

    static bool IsLoopback(IPAddress? peer)
    {
        if (peer is null) return false;
        if (peer.IsIPv4MappedToIPv6) peer = peer.MapToIPv4();
        return IPAddress.IsLoopback(peer);
    }
}
