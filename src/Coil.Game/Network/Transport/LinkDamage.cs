using Coil.Engine.Core;

namespace Coil.Game.Network.Transport;

/// <summary>
/// Decides what a damaged link does to one datagram. Every decision takes exactly five draws whatever the
/// outcome, so a seed replays the same fates for the same traffic even as the probabilities change.
/// </summary>
public static class LinkDamage
{
    /// <summary>Draws the fate of one datagram under <paramref name="conditions"/>.</summary>
    public static DamageDecision Decide(GameRandom random, in LinkConditions conditions)
    {
        ArgumentNullException.ThrowIfNull(random);
        // Draw order: loss, duplication, reordering, delay, the copy's delay.
        bool drop = Chance(random.NextUInt(), conditions.Loss);
        bool duplicate = Chance(random.NextUInt(), conditions.Duplication);
        bool reorder = Chance(random.NextUInt(), conditions.Reordering);
        int delay = DelayOf(random.NextUInt(), conditions);
        int duplicateDelay = DelayOf(random.NextUInt(), conditions);
        if (drop) return new DamageDecision(true, false, false, 0, 0);
        return new DamageDecision(false, duplicate, reorder, delay, duplicate ? duplicateDelay : 0);
    }

    // Compared in double so that probability 1 always holds and 0 never does.
    static bool Chance(uint draw, double probability) => draw < probability * 4294967296.0;

    static int DelayOf(uint draw, in LinkConditions conditions)
    {
        int jitter = conditions.Jitter;
        if (jitter == 0) return conditions.Delay;
        // A uniform pick among the 2 * jitter + 1 offsets of [-jitter, +jitter].
        long offset = (long)((ulong)draw * (ulong)(2L * jitter + 1) >> 32) - jitter;
        return (int)Math.Clamp(conditions.Delay + offset, 0, int.MaxValue);
    }
}
