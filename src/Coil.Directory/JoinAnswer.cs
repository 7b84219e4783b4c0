namespace Coil.Directory;

/// <summary>Where a new player should go: a room's HOST:PORT, or no room and why.</summary>
[GenerateSerializer, Immutable, Alias("Coil.Directory.JoinAnswer")]
public sealed record JoinAnswer([property: Id(0)] string? Address, [property: Id(1)] string? Reason);
