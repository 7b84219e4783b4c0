namespace Coil.Server;

/// <summary>
/// What one client has been sent of one snake since the snake entered its view: for every ring slot the version
/// last sent (the snake's <see cref="SnakeEntry.Version"/> at the time), and where the slow refresh goes on.
/// Dropped when the snake leaves the client's world states, because the client then forgets the snake too.
/// </summary>
internal sealed class SnakeView
{
    public readonly int[] Sent = new int[SnakeEntry.Ring];

    public SnakeEntry Entry = null!;

    /// <summary>Backbone index (from 1) at which the refresh goes on.</summary>
    public int RefreshCursor = 1;

    /// <summary>Serial of the last world state that listed the snake.</summary>
    public long ListedSerial;

    /// <summary>Body length the client was last told, counted in points from the head.</summary>
    public int ReportedLength;

    public void Reset(SnakeEntry entry)
    {
        Array.Clear(Sent);
        Entry = entry;
        RefreshCursor = 1;
        ListedSerial = 0;
        ReportedLength = 0;
    }

    /// <summary>Whether the client was sent the slot's current value.</summary>
    public bool Has(int slot) => Sent[slot] != 0 && Sent[slot] == Entry.Version[slot];
}
