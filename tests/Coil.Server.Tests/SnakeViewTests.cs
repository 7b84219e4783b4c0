namespace Coil.Server.Tests;

public class SnakeViewTests
{
    /// <summary>
    /// The first point a client lacks, found by bit scans over the ring, against a plain walk from the head; bodies
    /// that straddle the ring's last slot, that fill the ring, and that end on a word boundary of the bits.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 1000)]
    [InlineData(500, 200)]
    [InlineData(960, 64)]
    [InlineData(990, 30)]
    [InlineData(990, 600)]
    [InlineData(999, 2)]
    [InlineData(999, 1000)]
    [InlineData(1, 1000)]
    public void NextMissingFindsWhatAPlainWalkFindsAcrossTheRingsWrap(int head, int length)
    {
        var entry = new SnakeEntry { Head = head, Length = length };
        var view = new SnakeView();
        var random = new Random(head * 7919 + length);
        foreach (double sentShare in new[] { 0.0, 0.5, 0.97, 1.0 })
        {
            view.Reset(entry);
            for (int k = 0; k < length; k++)
                if (random.NextDouble() < sentShare) view.MarkSent(Slot(head, k));
            for (int from = 0; from <= length; from++)
            {
                int expected = from;
                while (expected < length && view.Has(Slot(head, expected))) expected++;
                Assert.Equal(expected, view.NextMissing(from));
            }
        }
    }

    [Fact]
    public void ASlotThatChangesAfterItWasSentIsMissingAgainAndAFloodOfChangesMissesEverything()
    {
        var entry = new SnakeEntry { Head = 0, Length = 10 };
        var view = new SnakeView();
        view.Reset(entry);
        for (int slot = 0; slot < 10; slot++) view.MarkSent(slot);

        entry.Journal[entry.JournalCount++ % SnakeEntry.JournalSize] = 4;
        view.CatchUp();
        Assert.Equal(4, view.NextMissing(0));
        view.MarkSent(4);
        Assert.Equal(10, view.NextMissing(0));

        // More changes than the journal holds: which slots changed is lost, so all are sent again.
        entry.JournalCount += SnakeEntry.JournalSize + 1;
        view.CatchUp();
        Assert.Equal(0, view.NextMissing(0));
    }

    static int Slot(int head, int k) => (head + k) % SnakeEntry.Ring;
}
