using Coil.Game.Network;

namespace Coil.Directory;

/// <summary>
/// One room: checked with a hello when it first reports and listed from the heartbeat after, then kept alive by
/// its heartbeats and handed to the matchmaker. A room that falls silent for longer than the expiry is taken out and the grain goes away.
/// </summary>
public sealed class RoomGrain : Grain, IRoomGrain
{
    readonly DirectoryOptions _options;
    readonly TimeProvider _clock;
    readonly IRoomProbe _probe;
    readonly ILogger<RoomGrain> _log;
    bool _verified;
    bool _listed;
    bool _askedMatchmaker;
    DateTimeOffset _lastHeartbeat;
    long _lastStamp;
    DateTimeOffset _lastProbe = DateTimeOffset.MinValue;
    IGrainTimer? _expiry;

    public RoomGrain(DirectoryOptions options, TimeProvider clock, IRoomProbe probe, ILogger<RoomGrain> log)
    {
        _options = options;
        _clock = clock;
        _probe = probe;
        _log = log;
    }

    string Address => this.GetPrimaryKeyString();

    IMatchmakingGrain Matchmaker => GrainFactory.GetGrain<IMatchmakingGrain>(IMatchmakingGrain.Key);

    public async Task<HeartbeatResult> Heartbeat(RoomReport report)
    {
        if (!Fresh(report.Stamp)) return HeartbeatResult.Replayed;
        var now = _clock.GetUtcNow();
        if (!_verified && !_askedMatchmaker)
        {
            // A grain that comes back on another silo (its own died) finds its room still listed: it was checked.
            _askedMatchmaker = true;
            _verified = await Matchmaker.IsListed(Address);
        }
        if (!_verified && report.Players >= report.Capacity) return HeartbeatResult.FullUnchecked;
        if (!_verified)
        {
            // One check per heartbeat period at most, whatever a caller sends: the directory must not become a
            // way to fire hellos at somebody.
            if (now - _lastProbe < TimeSpan.FromSeconds(1.5)) return HeartbeatResult.NotARoom;
            _lastProbe = now;
            _verified = await _probe.IsRoom(Address, CancellationToken.None);
            if (!_verified)
            {
                _log.LogWarning("heartbeat for {Address} not listed: no game room answered a hello there", Address);
                return HeartbeatResult.NotARoom;
            }
            // This report was counted before our hello reached the room. A room that seats a player on a hello
            // counts him among its admissions, which the matchmaker would take for one of its own players
            // arriving; the next report, taken after the hello and its goodbye, is the one to start from.
            return HeartbeatResult.Checked;
        }
        _lastHeartbeat = now;
        _listed = true;
        _expiry ??= this.RegisterGrainTimer(CheckExpiry, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        await Matchmaker.Update(report with { Address = Address });
        return HeartbeatResult.Listed;
    }

    public async Task<bool> Leave(long stamp)
    {
        if (!Fresh(stamp)) return false;
        if (_listed) await Matchmaker.Remove(Address, "left");
        _listed = false;
        // A room that comes back at this address later is a new process: it is checked with a hello again.
        _verified = false;
        _askedMatchmaker = false;
        _lastProbe = DateTimeOffset.MinValue;
        // A signed room's grain stays at least as long as a signature is taken, so that a copy of one of the
        // room's last heartbeats cannot put it back on the list.
        if (stamp == 0) DeactivateOnIdle();
        else DelayDeactivation(FleetKey.MaxSkew + TimeSpan.FromSeconds(5));
        return true;
    }

    /// <summary>
    /// A signed request must be signed later than the last one taken from this room, so a copy of one is harmless.
    /// An unsigned one (from this machine, with no fleet key) is not checked.
    /// </summary>
    bool Fresh(long stamp)
    {
        if (stamp == 0) return true;
        if (stamp <= _lastStamp) return false;
        _lastStamp = stamp;
        return true;
    }

    async Task CheckExpiry(CancellationToken cancel)
    {
        if (!_listed || _clock.GetUtcNow() - _lastHeartbeat <= _options.Expiry) return;
        _listed = false;
        await Matchmaker.Remove(Address, "expired: no heartbeat for " + _options.Expiry.TotalSeconds + " s");
        DeactivateOnIdle();
    }
}
