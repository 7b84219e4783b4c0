namespace Coil.Server;

/// <summary>Counts of whole-number values in fixed buckets, for percentiles without keeping every sample.</summary>
internal sealed class Histogram
{
    readonly long[] _counts;
    readonly int _bucketWidth;

    public Histogram(int buckets, int bucketWidth = 1)
    {
        _counts = new long[buckets];
        _bucketWidth = bucketWidth;
    }

    public long Count { get; private set; }

    public long Max { get; private set; }

    public void Add(long value)
    {
        if (value < 0) value = 0;
        long bucket = Math.Min(value / _bucketWidth, _counts.Length - 1);
        _counts[bucket]++;
        Count++;
        if (value > Max) Max = value;
    }

    /// <summary>The smallest bucket value at or below which the fraction <paramref name="p"/> of samples lie; 0 when empty.</summary>
    public long Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = (long)Math.Ceiling(p * Count);
        if (rank < 1) rank = 1;
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return Math.Min((long)(i + 1) * _bucketWidth - 1, Max);
        }
        return Max;
    }

    public void Clear()
    {
        Array.Clear(_counts);
        Count = 0;
        Max = 0;
    }
}
