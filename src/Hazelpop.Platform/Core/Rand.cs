namespace Hazelpop.Platform;

/// <summary>The one seeded random source (xoshiro128**): integer ranges exclude the upper bound,
/// real ranges include both bounds.</summary>
public sealed class Rand
{
    uint _s0, _s1, _s2, _s3;

    public Rand(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = (uint)SplitMix(ref x); _s1 = (uint)SplitMix(ref x); _s2 = (uint)SplitMix(ref x); _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOps.RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3; _s2 ^= t; _s3 = BitOps.RotL(_s3, 11);
        return result;
    }

    /// <summary>An integer from min up to, not including, max; min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A real number from min to max, both included.</summary>
    public float Range(float min, float max)
    {
        float f = (NextUInt() >> 8) / (float)((1 << 24) - 1);
        return min + (max - min) * f;
    }

    /// <summary>A real number in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    static class BitOps
    {
        public static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));
    }
}
