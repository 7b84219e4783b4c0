namespace Coil.Directory;

/// <summary>One game room, keyed by its public HOST:PORT.</summary>
[Alias("Coil.Directory.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    [Alias("Heartbeat")]
    Task<HeartbeatResult> Heartbeat(RoomReport report);

    /// <summary>False, and nothing done, when <paramref name="stamp"/> is a signed time the room has already used.</summary>
    [Alias("Leave")]
    Task<bool> Leave(long stamp);
}
