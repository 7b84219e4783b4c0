/*
 * Tests LinkDamage.Decide, which turns random draws and LinkConditions into the fate of one
 * datagram, and the range checks of LinkConditions itself. Fates makes a list of decisions from
 * one seeded generator, and the tests look at the extremes, the rates or the equality of such
 * lists. Since the seeds are fixed, a statistical check gives the same result on each run until
 * the way draws are used changes.
 */
using Coil.Engine.Core;
using Coil.Game.Network.Transport;

namespace Coil.Game.Tests.Network.Transport;

public class LinkDamageTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    public void CertainOddsAlwaysHold(double p)
    {
        var random = new GameRandom(7);
        var conditions = new LinkConditions { Duplication = p, Reordering = p };
        for (int i = 0; i < 2000; i++)
        {
            var fate = LinkDamage.Decide(random, conditions);
            Assert.False(fate.Drop);
            Assert.Equal(p == 1, fate.Duplicate);
            Assert.Equal(p == 1, fate.Reorder);
        }
        // Loss gets its own run, because the loop above asserts that nothing is dropped.
        Assert.All(Fates(new LinkConditions { Loss = p }, 2000), fate => Assert.Equal(p == 1, fate.Drop));
    }

    [Theory]
    [InlineData(0.05, 0.2, 0.1)]
    [InlineData(0.5, 0.01, 0.3)]
    public void RatesFollowTheOdds(double loss, double duplication, double reordering)
    {
        const int n = 20000;
        var fates = Fates(new LinkConditions { Loss = loss, Duplication = duplication, Reordering = reordering }, n);
        // Duplication and reordering are measured among the datagrams that were not lost. With a
        // loss of 0.05 about 19000 of 20000 are kept, so duplication at 0.2 should hit about 3800.
        int kept = fates.Count(f => !f.Drop);

        AssertNear(loss, fates.Count(f => f.Drop), n);
        AssertNear(duplication, fates.Count(f => f.Duplicate), kept);
        AssertNear(reordering, fates.Count(f => f.Reorder), kept);
    }

    [Fact]
    public void SameSeedGivesTheSameFates()
    {
        var conditions = new LinkConditions { Loss = 0.3, Duplication = 0.3, Reordering = 0.3, Delay = 5, Jitter = 4 };

        Assert.Equal(Fates(conditions, 500, seed: 11), Fates(conditions, 500, seed: 11));
        Assert.NotEqual(Fates(conditions, 500, seed: 11), Fates(conditions, 500, seed: 12));
    }

    [Fact]
    public void EveryDecisionTakesTheSameDraws()
    {
        // A lost datagram must not shift the fates of those after it.
        var lossy = new GameRandom(3);
        var clean = new GameRandom(3);
        LinkDamage.Decide(lossy, new LinkConditions { Loss = 1 });
        LinkDamage.Decide(clean, new LinkConditions { Jitter = 9, Duplication = 1 });

        // Equal next values show that both generators stand at the same position, although one
        // decision was a loss and the other used jitter and duplication.
        Assert.Equal(clean.NextUInt(), lossy.NextUInt());
    }

    [Theory]
    // Bounds are inclusive on both sides; a delay below 0 is clamped to 0.
    [InlineData(10, 3, 7, 13)]
    [InlineData(2, 5, 0, 7)]
    [InlineData(4, 0, 4, 4)]
    public void DelaySpreadsOverTheJitter(int delay, int jitter, int lowest, int highest)
    {
        // Duplication of 1 gives each fate a second delay to check. 5000 draws over at most eight
        // values make it all but certain that both ends are hit. For 2 and 5 the raw range is -3
        // to 7, clamped to 0 to 7.
        var fates = Fates(new LinkConditions { Delay = delay, Jitter = jitter, Duplication = 1 }, 5000);

        Assert.Equal(lowest, fates.Min(f => f.Delay));
        Assert.Equal(highest, fates.Max(f => f.Delay));
        Assert.Equal(lowest, fates.Min(f => f.DuplicateDelay));
        Assert.Equal(highest, fates.Max(f => f.DuplicateDelay));
        // The copy draws its own delay, so the two must differ somewhere; without jitter they are
        // equal and the check passes by its second half.
        Assert.Contains(fates, f => f.Delay != f.DuplicateDelay || jitter == 0);
    }

    /// <summary>
    /// NaN has its own case because it compares false with everything: a check for p &lt; 0 or p
    /// &gt; 1 would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.01)]
    [InlineData(1.01)]
    [InlineData(double.NaN)]
    public void ProbabilitiesOutsideTheUnitRangeAreRefused(double p)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new LinkConditions { Loss = p });
        Assert.Throws<ArgumentOutOfRangeException>(() => new LinkConditions { Duplication = p });
        Assert.Throws<ArgumentOutOfRangeException>(() => new LinkConditions { Reordering = p });
    }

    [Fact]
    public void NegativeTimesAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new LinkConditions { Delay = -1 });
        Assert.Throws<ArgumentOutOfRangeException>(() => new LinkConditions { Jitter = -1 });
        Assert.Throws<ArgumentOutOfRangeException>(() => new LinkConditions { ReorderWindow = -1 });
    }

    static List<DamageDecision> Fates(LinkConditions conditions, int count, ulong seed = 5)
    {
        // One generator serves the whole list, so each fate depends on the draws taken by those
        // before it.
        var random = new GameRandom(seed);
        var fates = new List<DamageDecision>(count);
        for (int i = 0; i < count; i++) fates.Add(LinkDamage.Decide(random, conditions));
        return fates;
    }

    // Within four standard deviations: a fixed seed makes this exact, the margin only keeps it honest.
    static void AssertNear(double p, int hits, int trials)
    {
        // Standard deviation of a binomial count. For p = 0.05 and 20000 trials the mean is 1000
        // and sigma about 30.8, so hits from about 877 to 1123 pass.
        double sigma = Math.Sqrt(trials * p * (1 - p));
        Assert.InRange(hits, trials * p - 4 * sigma, trials * p + 4 * sigma);
    }
}
