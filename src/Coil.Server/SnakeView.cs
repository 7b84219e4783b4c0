using System.Numerics;

namespace Coil.Server;

/// <summary>
/// What one client has been sent of one snake since the snake entered its view: one bit per ring slot that the
/// client lacks (never sent, or changed since), and where the slow refresh goes on. The bits follow the snake's
/// <see cref="SnakeEntry.Journal"/> of changed slots, so that keeping them costs what changed, not the body's length.
/// Dropped when the snake leaves the client's world states, because the client then forgets the snake too.
/// </summary>
internal sealed class SnakeView
{
    const int Words = (SnakeEntry.Ring + 63) / 64;

    /// <summary>A set bit: the client lacks the slot's current value.</summary>
    readonly ulong[] _missing = new ulong[Words];

    public SnakeEntry Entry = null!;

    /// <summary>The snake's <see cref="SnakeEntry.JournalCount"/> as of the last <see cref="CatchUp"/>.</summary>
    long _journalSeen;

    /// <summary>Backbone index (from 1) at which the refresh goes on.</summary>
    public int RefreshCursor = 1;

    /// <summary>Serial of the last world state that listed the snake.</summary>
    public long ListedSerial;

    /// <summary>Body length the client was last told, counted in points from the head.</summary>
    public int ReportedLength;

    /// <summary>Whether the snake was last listed as in the player's sight, with its name and leading points.</summary>
    public bool InSight;

    public void Reset(SnakeEntry entry)
    {
        _missing.AsSpan().Fill(ulong.MaxValue);
        Entry = entry;
        _journalSeen = entry.JournalCount;
        RefreshCursor = 1;
        ListedSerial = 0;
        ReportedLength = 0;
        InSight = false;
    }

    /// <summary>Marks as lacking every slot that changed since the last call.</summary>
    public void CatchUp()
    {
        var e = Entry;
        long count = e.JournalCount;
        if (count - _journalSeen > SnakeEntry.JournalSize)
        {
            // Too much changed to tell what: the client is sent the whole body again.
            _missing.AsSpan().Fill(ulong.MaxValue);
        }
        else
        {
            var journal = e.Journal;
            for (long n = _journalSeen; n < count; n++)
            {
                int slot = journal[(int)(n & (SnakeEntry.JournalSize - 1))];
                _missing[slot >> 6] |= 1UL << slot;
            }
        }
        _journalSeen = count;
    }

    /// <summary>Whether the client was sent the slot's current value.</summary>
    public bool Has(int slot) => (_missing[slot >> 6] & (1UL << slot)) == 0;

    /// <summary>The client now has the slot's current value.</summary>
    public void MarkSent(int slot) => _missing[slot >> 6] &= ~(1UL << slot);

    /// <summary>The client is to be sent the slot again, whatever it holds.</summary>
    public void MarkMissing(int slot) => _missing[slot >> 6] |= 1UL << slot;

    /// <summary>The first slot from <paramref name="from"/> up to (not including) <paramref name="to"/> that the client lacks, or -1.</summary>
    public int FirstMissing(int from, int to)
    {
        if (from >= to) return -1;
        int w = from >> 6, last = (to - 1) >> 6;
        ulong bits = _missing[w] & (ulong.MaxValue << from);
        while (true)
        {
            if (bits != 0)
            {
                int slot = (w << 6) + BitOperations.TrailingZeroCount(bits);
                return slot < to ? slot : -1;
            }
            if (++w > last) return -1;
            bits = _missing[w];
        }
    }

    /// <summary>
    /// The backbone index of the first point at or after <paramref name="from"/> that the client lacks, or the
    /// snake's length when it has them all; the live part of the ring may wrap past its last slot.
    /// </summary>
    public int NextMissing(int from)
    {
        var e = Entry;
        int length = e.Length, head = e.Head;
        if (from >= length) return length;
        int slot = head + from;
        if (slot < SnakeEntry.Ring)
        {
            int found = FirstMissing(slot, Math.Min(SnakeEntry.Ring, head + length));
            if (found >= 0) return found - head;
            if (head + length <= SnakeEntry.Ring) return length;
            slot = 0;
        }
        else
        {
            slot -= SnakeEntry.Ring;
        }
        int wrapped = FirstMissing(slot, head + length - SnakeEntry.Ring);
        return wrapped >= 0 ? wrapped + SnakeEntry.Ring - head : length;
    }
}
