/*
 * Feeds DamagedLink datagrams at chosen times and reads them back with a clock that is just a
 * number, so no test waits in real time. A test submits datagrams and then checks, through Drain
 * or TryGetNextDue, their order, due times and the link's counters. Odds of 0 or 1 make the
 * outcome certain; only CountsAddUp depends on what the seed draws.
 */
using Coil.Game.Network.Transport;

namespace Coil.Game.Tests.Network.Transport;

public class DamagedLinkTests
{
    [Fact]
    public void PerfectLinkKeepsOrderAndDueTimes()
    {
        var link = new DamagedLink<int>(new LinkConditions { Delay = 3 }, seed: 1);
        // Integer division submits at 10, 10, 11, 11 and 12, so with a delay of 3 the due times
        // are 13, 13, 14, 14 and 15.
        for (int i = 0; i < 5; i++) link.Submit(now: 10 + i / 2, flow: 0, i);

        Assert.Empty(Drain(link, 12));
        Assert.Equal([0, 1], Drain(link, 13));
        Assert.Equal([2, 3, 4], Drain(link, 20));
        Assert.Equal(0, link.Count);
    }

    [Fact]
    public void HeldDatagramGoesRightBehindTheNextOfItsFlow()
    {
        var link = new DamagedLink<int>(new LinkConditions { Reordering = 1, ReorderWindow = 100 }, seed: 1);
        for (int i = 0; i < 6; i++) link.Submit(now: 0, flow: 0, i);

        // Every datagram is picked to be held; one that overtakes a held one is sent as it is.
        Assert.Equal([1, 0, 3, 2, 5, 4], Drain(link, 0));
        // One count per overtaken datagram: 0, 2 and 4.
        Assert.Equal(3, link.Reordered);
    }

    [Fact]
    public void HeldDatagramWaitsOnlyForItsOwnFlowAndThenItsWindow()
    {
        var link = new DamagedLink<string>(new LinkConditions { Reordering = 1, ReorderWindow = 5 }, seed: 1);
        link.Submit(now: 0, flow: 0, "a0");
        // Another flow, so b0 does not release a0; it is held itself until 1 + 5 = 6.
        link.Submit(now: 1, flow: 1, "b0");

        Assert.Empty(Drain(link, 4));
        Assert.Equal(["a0"], Drain(link, 5)); // window over: late, but nothing overtook it
        Assert.Equal(["b0"], Drain(link, 6));
        Assert.Equal(0, link.Reordered);
    }

    [Fact]
    public void OvertakenDatagramLeavesNoTraceOfItsWindow()
    {
        var link = new DamagedLink<int>(new LinkConditions { Reordering = 1, ReorderWindow = 5 }, seed: 1);
        link.Submit(now: 0, flow: 0, 0);
        link.Submit(now: 1, flow: 0, 1);
        Assert.Equal([1, 0], Drain(link, 1));

        link.Submit(now: 2, flow: 0, 2); // held anew; the first window's marker must not free it early
        // The first window would have ended at 0 + 5 = 5, so an early release would show here; the
        // new one ends at 2 + 5 = 7.
        Assert.Empty(Drain(link, 6));
        Assert.Equal([2], Drain(link, 7));
    }

    [Fact]
    public void CountsAddUp()
    {
        var conditions = new LinkConditions { Loss = 0.2, Duplication = 0.2, Reordering = 0.2, Delay = 4, Jitter = 4, ReorderWindow = 6 };
        var link = new DamagedLink<int>(conditions, seed: 9);
        for (int i = 0; i < 3000; i++) link.Submit(now: i / 10, flow: i % 3, i);

        // At the largest time even held datagrams are due, so the link empties and the counters
        // can be balanced.
        var delivered = Drain(link, long.MaxValue);

        Assert.Equal(0, link.Count);
        Assert.Equal(link.Submitted - link.Dropped + link.Duplicated, delivered.Count);
        Assert.Equal(delivered.Count, link.Delivered);
        Assert.True(link.Dropped > 0 && link.Duplicated > 0 && link.Reordered > 0);
    }

    [Fact]
    public void NextDueTellsWhenToWake()
    {
        var link = new DamagedLink<int>(new LinkConditions { Delay = 7 }, seed: 1);
        Assert.False(link.TryGetNextDue(out _));

        link.Submit(now: 100, flow: 0, 1);

        Assert.True(link.TryGetNextDue(out long due));
        Assert.Equal(107, due);
    }

    /// <summary>
    /// Stops at the first refusal; whatever is due after now stays in the link for a later call.
    /// </summary>
    static List<T> Drain<T>(DamagedLink<T> link, long now)
    {
        var taken = new List<T>();
        while (link.TryTakeDue(now, out _, out var payload)) taken.Add(payload);
        return taken;
    }
}
