namespace Coil.Directory;

/// <summary>
/// What a room says about itself in a heartbeat. <see cref="Stamp"/> is the time its signature was made at, in Unix
/// milliseconds, or 0 for an unsigned heartbeat from this machine.
/// </summary>
[GenerateSerializer, Immutable, Alias("Coil.Directory.RoomReport")]
public sealed record RoomReport(
    [property: Id(0)] string Address,
    [property: Id(1)] int Players,
    [property: Id(2)] int Capacity,
    [property: Id(3)] bool Draining,
    [property: Id(4)] long Admitted = -1,
    [property: Id(5)] long Stamp = 0);
