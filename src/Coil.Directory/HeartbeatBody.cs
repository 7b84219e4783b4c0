namespace Coil.Directory;

/// <summary>The JSON a room posts to /heartbeat (and, with only the address, to /leave).</summary>
public sealed class HeartbeatBody
{
    public string? Address { get; set; }
    public int Players { get; set; }
    public int Capacity { get; set; }
    public bool Draining { get; set; }
}
