namespace Coil.Directory;

/// <summary>One room as /rooms shows it.</summary>
public sealed record RoomView(string Address, int Players, int Sent, int Capacity, int SoftCap, bool Draining, double SecondsSinceHeartbeat);
