namespace Coil.Directory;

/// <summary>The JSON a room posts to /heartbeat (and, with only the address, to /leave).</summary>
public sealed class HeartbeatBody
{
    public string? Address { get; set; }
    public int Players { get; set; }
    public int Capacity { get; set; }
    public bool Draining { get; set; }

    /// <summary>Players the room has admitted since it opened, or -1 when the room does not count them.</summary>
    public long Admitted { get; set; } = -1;
}
