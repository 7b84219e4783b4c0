namespace Coil.Directory;

/// <summary>One game room, keyed by its public HOST:PORT.</summary>
[Alias("Coil.Directory.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    [Alias("Heartbeat")]
    Task<HeartbeatResult> Heartbeat(RoomReport report);

    [Alias("Leave")]
    Task Leave();
}
