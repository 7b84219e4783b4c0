using System.Numerics;

namespace Coil.Engine.Core;

/// <summary>
/// The one shared random generator (xoshiro128**). Seeded, so a seed and a frame time replay a whole game;
/// every range says in its name whether its upper bound is included.
/// </summary>
public sealed class GameRandom
{
    uint _s0, _s1, _s2, _s3;

    public GameRandom(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        // splitmix64 spreads any seed, 0 included, over the whole state.
        ulong x = seed;
        ulong Next()
        {
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
        ulong a = Next(), b = Next();
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>32 uniformly random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>An integer of [min, max], both ends included; max below min gives min.</summary>
    public int IntInclusive(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min) + 1;
        return (int)(min + (long)Below(span));
    }

    /// <summary>An integer of [min, max), the upper end excluded; an empty range gives min.</summary>
    public int IntExclusive(int min, int max) => max <= min ? min : IntInclusive(min, max - 1);

    /// <summary>A float of [min, max], both ends reachable.</summary>
    public float FloatInclusive(float min, float max)
    {
        // 2^24 + 1 equally likely steps from 0 to 1 inclusive: every float step of [0, 1] at single precision.
        float unit = (float)Below((1UL << 24) + 1) / (1 << 24);
        return min + (max - min) * unit;
    }

    /// <summary>A float of [0, 1], both ends reachable.</summary>
    public float Value => FloatInclusive(0f, 1f);

    // Lemire's multiply-and-reject: unbiased for any span up to 2^32.
    ulong Below(ulong span)
    {
        if (span == 0) return 0;
        if (span > uint.MaxValue) return ((ulong)NextUInt() << 32 | NextUInt()) % span;
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return m >> 32;
    }
}
