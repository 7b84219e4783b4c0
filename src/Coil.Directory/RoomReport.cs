namespace Coil.Directory;

/// <summary>What a room says about itself in a heartbeat.</summary>
[GenerateSerializer, Immutable, Alias("Coil.Directory.RoomReport")]
public sealed record RoomReport(
    [property: Id(0)] string Address,
    [property: Id(1)] int Players,
    [property: Id(2)] int Capacity,
    [property: Id(3)] bool Draining,
    [property: Id(4)] long Admitted = -1);
