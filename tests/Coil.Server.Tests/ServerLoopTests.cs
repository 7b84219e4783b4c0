using System.Diagnostics;

namespace Coil.Server.Tests;

public class ServerLoopTests
{
    /// <summary>
    /// The wait before a tick reads the tick's data ahead once, in its last stretch, and never returns before the
    /// tick is due; turned off, or with the tick already due, it reads nothing. Every wait tells how late the tick
    /// started.
    /// </summary>
    [Theory]
    [InlineData(0.3, 2.5, 1)]
    [InlineData(0.3, 0.0, 0)]
    [InlineData(0.0, 2.5, 0)]
    public void TheWaitReadsAheadOnceBeforeTheTickIsDue(double marginMs, double waitMs, int reads)
    {
        var t = new TestRoom(TestRoom.Small with { Bots = 4, PrefetchMargin = TimeSpan.FromMilliseconds(marginMs) });
        t.Join();
        t.Ticks(10);
        var stats = t.Room.Stats;
        stats.ResetPhases();
        for (int round = 0; round < 3; round++)
        {
            long due = Stopwatch.GetTimestamp() + (long)(waitMs / 1000.0 * Stopwatch.Frequency);
            ServerLoop.Wait(due, CancellationToken.None, t.Room);
            Assert.True(Stopwatch.GetTimestamp() >= due, "the wait ended before the tick was due");
            t.Tick();
        }
        Assert.Equal(3 * reads, stats.Prefetches);
        if (reads > 0) Assert.True(stats.LastPrefetch > 0);
        Assert.Contains("start_late_ms_p99=", stats.PhaseLine(3));
        t.Room.Dispose();
    }
}
