namespace Coil.LoadTest;

/// <summary>Counts of datagram sizes by byte, for percentiles.</summary>
internal sealed class Histogram
{
    readonly long[] _counts = new long[65_536];

    public long Count { get; private set; }

    public long Max { get; private set; }

    public void Add(int value)
    {
        _counts[Math.Clamp(value, 0, _counts.Length - 1)]++;
        Count++;
        if (value > Max) Max = value;
    }

    public void AddAll(Histogram other)
    {
        for (int i = 0; i < _counts.Length; i++) _counts[i] += other._counts[i];
        Count += other.Count;
        Max = Math.Max(Max, other.Max);
    }

    public long Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(p * Count));
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return i;
        }
        return Max;
    }
}
