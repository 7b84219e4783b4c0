using System.Diagnostics;

namespace Coil.Server.Tests;

public class ServerLoopTests
{
    /// <summary>
    /// The wait before a tick reads the tick's data ahead at most once, in its last stretch, and never returns before
    /// the tick is due; turned off, or with the tick already due, it reads nothing. A wait whose thread was held
    /// off the core through that stretch skips the reading rather than start the tick late, so on a busy machine
    /// not every wait reads; most do.
    /// </summary>
    [Theory]
    [InlineData(0.3, 2.5, true)]
    [InlineData(0.3, 0.0, false)]
    [InlineData(0.0, 2.5, false)]
    public void TheWaitReadsAheadOnceBeforeTheTickIsDue(double marginMs, double waitMs, bool reads)
    {
        var t = new TestRoom(TestRoom.Small with { Bots = 4, PrefetchMargin = TimeSpan.FromMilliseconds(marginMs) });
        t.Join();
        t.Ticks(10);
        var stats = t.Room.Stats;
        stats.ResetPhases();
        const int rounds = 10;
        for (int round = 0; round < rounds; round++)
        {
            long due = Stopwatch.GetTimestamp() + (long)(waitMs / 1000.0 * Stopwatch.Frequency);
            ServerLoop.Wait(due, CancellationToken.None, t.Room);
            Assert.True(Stopwatch.GetTimestamp() >= due, "the wait ended before the tick was due");
            t.Tick();
        }
        if (reads)
        {
            Assert.InRange(stats.Prefetches, rounds / 2, rounds);
            Assert.True(stats.LastPrefetch > 0);
        }
        else Assert.Equal(0, stats.Prefetches);
        Assert.Contains("start_late_ms_p99=", stats.PhaseLine(rounds));
        t.Room.Dispose();
    }
}
