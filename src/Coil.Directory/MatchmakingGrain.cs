namespace Coil.Directory;

/// <summary>
/// Holds the fleet's rooms as their grains report them. Its state is only what heartbeats brought: when the silo
/// holding it dies, the grain comes back on another silo and the next round of heartbeats (2 s) lists every room again.
/// </summary>
public sealed class MatchmakingGrain : Grain, IMatchmakingGrain
{
    readonly DirectoryOptions _options;
    readonly TimeProvider _clock;
    readonly ILogger<MatchmakingGrain> _log;
    readonly List<Room> _rooms = new();
    long _nextOrder;

    public MatchmakingGrain(DirectoryOptions options, TimeProvider clock, ILogger<MatchmakingGrain> log)
    {
        _options = options;
        _clock = clock;
        _log = log;
    }

    public Task<JoinAnswer> Join()
    {
        var now = _clock.GetUtcNow();
        var entries = Current(now);
        int chosen = RoomChooser.Choose(entries, _options, out var reason);
        if (chosen < 0) return Task.FromResult(new JoinAnswer(null, reason));
        var room = _rooms[chosen];
        room.Sent.Enqueue(now);
        return Task.FromResult(new JoinAnswer(room.Address, null));
    }

    public Task<RoomEntry[]> Rooms() => Task.FromResult(Current(_clock.GetUtcNow()).ToArray());

    public Task Update(RoomReport report)
    {
        var now = _clock.GetUtcNow();
        var room = Find(report.Address);
        if (room is null)
        {
            room = new Room(report.Address, _nextOrder++);
            _rooms.Add(room);
            _log.LogInformation("room {Address} listed with capacity {Capacity}", report.Address, report.Capacity);
        }
        if (report.Draining && !room.Draining)
            _log.LogInformation("room {Address} is draining", report.Address);
        room.Players = report.Players;
        room.Capacity = report.Capacity;
        room.Draining = report.Draining;
        room.LastHeartbeat = now;
        if (report.Admitted >= 0 && room.Admitted >= 0)
        {
            // Each admission since the last report is one of the players we sent (the oldest first); the ones not
            // yet admitted are still on their way. Players who came without asking us make this count low for a
            // moment, and the next report puts it right.
            long arrived = Math.Max(0, report.Admitted - room.Admitted);
            for (long i = 0; i < arrived && room.Sent.Count > 0; i++) room.Sent.Dequeue();
            while (room.Sent.Count > 0 && room.Sent.Peek() < now - _options.SentTimeout) room.Sent.Dequeue();
        }
        else
        {
            // Without a count of admissions, players sent a while before this report are taken to be in it.
            while (room.Sent.Count > 0 && room.Sent.Peek() < now - _options.SentGrace) room.Sent.Dequeue();
        }
        room.Admitted = report.Admitted;
        return Task.CompletedTask;
    }

    public Task<bool> IsListed(string address) => Task.FromResult(Find(address) is not null);

    public Task Remove(string address, string why)
    {
        var room = Find(address);
        if (room is not null)
        {
            _rooms.Remove(room);
            _log.LogInformation("room {Address} {Why}", address, why);
        }
        return Task.CompletedTask;
    }

    // Rooms silent for too long are dropped here as well as by their own grains, so that an answer never
    // depends on a grain's timer having run.
    List<RoomEntry> Current(DateTimeOffset now)
    {
        for (int i = _rooms.Count - 1; i >= 0; i--)
        {
            if (now - _rooms[i].LastHeartbeat <= _options.Expiry) continue;
            _log.LogInformation("room {Address} expired after {Seconds:0.0} s without a heartbeat",
                _rooms[i].Address, (now - _rooms[i].LastHeartbeat).TotalSeconds);
            _rooms.RemoveAt(i);
        }
        var entries = new List<RoomEntry>(_rooms.Count);
        foreach (var room in _rooms)
            entries.Add(new RoomEntry(room.Address, room.Players, room.Capacity, room.Draining, room.LastHeartbeat, room.Sent.Count, room.Order));
        return entries;
    }

    Room? Find(string address)
    {
        foreach (var room in _rooms)
            if (room.Address == address) return room;
        return null;
    }

    sealed class Room(string address, long order)
    {
        public string Address { get; } = address;
        public long Order { get; } = order;
        public int Players { get; set; }
        public int Capacity { get; set; }
        public bool Draining { get; set; }
        public DateTimeOffset LastHeartbeat { get; set; }
        public Queue<DateTimeOffset> Sent { get; } = new();
        public long Admitted { get; set; } = -1;
    }
}
