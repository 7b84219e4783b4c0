namespace Coil.Directory;

/// <summary>
/// A listed room as the matchmaker sees it: the last report, when it came, the players sent there since
/// (not yet in a report) and the order rooms were first listed in, which breaks ties so that rooms fill in order.
/// </summary>
[GenerateSerializer, Immutable, Alias("Coil.Directory.RoomEntry")]
public sealed record RoomEntry(
    [property: Id(0)] string Address,
    [property: Id(1)] int Players,
    [property: Id(2)] int Capacity,
    [property: Id(3)] bool Draining,
    [property: Id(4)] DateTimeOffset LastHeartbeat,
    [property: Id(5)] int Sent,
    [property: Id(6)] long Order)
{
    /// <summary>Players there, or on their way there.</summary>
    public int Load => Players + Sent;
}
