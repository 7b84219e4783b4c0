namespace Coil.Game.Network.Transport;

/// <summary>
/// How badly a simulated link treats each datagram. Times are in the caller's unit (ticks for the in-memory
/// network, milliseconds for the relay); probabilities lie in [0, 1]. The default is a perfect link.
/// </summary>
public readonly record struct LinkConditions
{
    /// <summary>A link that loses, copies and holds back nothing, with no delay.</summary>
    public static LinkConditions Perfect => default;

    /// <summary>Chance that a datagram is lost.</summary>
    public double Loss { get; init => field = Probability(value); }

    /// <summary>Chance that a datagram that gets through arrives twice; the copy has a delay of its own.</summary>
    public double Duplication { get; init => field = Probability(value); }

    /// <summary>Chance that a datagram is held back until the next one on its link has gone ahead of it.</summary>
    public double Reordering { get; init => field = Probability(value); }

    /// <summary>Delay added to every datagram.</summary>
    public int Delay { get; init => field = NotNegative(value); }

    /// <summary>Spread of the delay: each datagram's delay is <see cref="Delay"/> plus a uniform draw of [-Jitter, +Jitter], never below 0.</summary>
    public int Jitter { get; init => field = NotNegative(value); }

    /// <summary>
    /// Longest a held-back datagram waits for one to overtake it before it goes anyway (late, but in order);
    /// 0 counts as 1.
    /// </summary>
    public int ReorderWindow { get; init => field = NotNegative(value); }

    static double Probability(double value)
    {
        // Written so that NaN fails too.
        if (!(value >= 0 && value <= 1)) throw new ArgumentOutOfRangeException(nameof(value), value, "A probability lies in [0, 1].");
        return value;
    }

    static int NotNegative(int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        return value;
    }
}
