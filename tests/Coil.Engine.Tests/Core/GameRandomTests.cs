/*
 * Checks the ranges and the repeatability of the seeded random source. The range tests draw many
 * values from a fixed seed, so their outcome does not vary between runs, and they look both for
 * values outside the range and for ends that are not reached.
 */
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Core;

public class GameRandomTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 7)]      // inclusive: 7 must come up
    [InlineData(-1000, 999)]
    [InlineData(0, 499)]
    public void Integer_ranges_include_both_ends_and_nothing_outside(int min, int max)
    {
        var r = new GameRandom(7);
        bool sawMin = false, sawMax = false;
        // Forty draws per possible value make a missed end very unlikely: -1000 to 999 is 2000
        // values, so 80,000 draws.
        int draws = Math.Max(2000, (max - min + 1) * 40);
        for (int i = 0; i < draws; i++)
        {
            int v = r.IntInclusive(min, max);
            Assert.InRange(v, min, max);
            sawMin |= v == min;
            sawMax |= v == max;
        }
        Assert.True(sawMin && sawMax);
    }

    [Fact]
    public void Exclusive_ranges_never_reach_the_upper_end()
    {
        var r = new GameRandom(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++) seen.Add(r.IntExclusive(0, 41));
        Assert.Equal(Enumerable.Range(0, 41), seen.Order());
        // An empty range gives back its lower end instead of throwing.
        Assert.Equal(5, r.IntExclusive(5, 5));
    }

    [Fact]
    public void Float_ranges_stay_inside_both_ends()
    {
        var r = new GameRandom(11);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 200_000; i++)
        {
            float v = r.FloatInclusive(2f, 8f);
            Assert.InRange(v, 2f, 8f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        // Staying inside is not enough; the draws must also come within 0.001 of both ends.
        Assert.True(lo < 2.001f && hi > 7.999f);
        Assert.Equal(3f, r.FloatInclusive(3f, 3f));
    }

    [Fact]
    public void The_same_seed_replays_the_same_draws()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.IntInclusive(0, 1_000_000), b.IntInclusive(0, 1_000_000));
        // A generator that ignored its seed would pass the loop above, so two seeds must differ.
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }
}
