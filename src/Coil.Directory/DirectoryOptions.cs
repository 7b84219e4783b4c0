namespace Coil.Directory;

/// <summary>How the directory lists rooms and spreads players over them.</summary>
public sealed class DirectoryOptions
{
    /// <summary>A room that has not sent a heartbeat for this long is gone (rooms send one every 2 s).</summary>
    public TimeSpan Expiry { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>
    /// Share of a room's capacity up to which it is filled before the next room gets anyone. Below it a new player
    /// goes to the fullest room, so that rooms are lively rather than evenly empty; above it the least loaded room
    /// takes him, which leaves the last places of every room for friends and rejoining players.
    /// </summary>
    public double SoftCapShare { get; set; } = 0.8;

    /// <summary>
    /// For a room that does not count its admissions: how long a player sent there is counted on top of its
    /// reported players. A player is admitted within a fraction of a second; one sent longer than this before a
    /// heartbeat is in it.
    /// </summary>
    public TimeSpan SentGrace { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>A player sent to a room who has not arrived after this long never will.</summary>
    public TimeSpan SentTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long the directory waits for a room's answer to its hello, per try.</summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Hellos sent to check a room before giving up until its next heartbeat.</summary>
    public int ProbeTries { get; set; } = 2;

    public int SoftCap(int capacity) => Math.Max(1, (int)Math.Ceiling(capacity * SoftCapShare));
}
