namespace Quorbel;

/// <summary>
/// The seedable generator of the tournament builder and of the game's process-wide draws. Online
/// tournaments are rebuilt from their number on every device and by the tournament service, so this
/// algorithm must never change:
///
///   state      four 32-bit words s0..s3 (xoshiro128**).
///   seed(n)    z = (uint)n; for each of s0, s1, s2, s3 in turn:
///                z += 0x9E3779B9; x = z;
///                x = (x ^ (x >> 16)) * 0x85EBCA6B; x = (x ^ (x >> 13)) * 0xC2B2AE35; x ^= x >> 16;
///                s_i = x.
///              (splitmix32; it never yields four zero words for one seed.)
///   next()     result = rotl(s1 * 5, 7) * 9; t = s1 &lt;&lt; 9;
///              s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3; s2 ^= t; s3 = rotl(s3, 11).
///   range(min, max)
///              max &lt;= min: min, and no draw is made.
///              span = max - min as an unsigned 32-bit number;
///              limit = (2^32 - span) mod span; draw r = next() until r &gt;= limit;
///              return min + (r mod span).   (Unbiased rejection sampling.)
///
/// All arithmetic is unsigned 32-bit with wrap-around, so the same seed gives the same draws
/// everywhere.
/// </summary>
public sealed class SeededGenerator
{
    uint s0, s1, s2, s3;

    public SeededGenerator(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        uint z = unchecked((uint)seed);
        s0 = SplitMix(ref z);
        s1 = SplitMix(ref z);
        s2 = SplitMix(ref z);
        s3 = SplitMix(ref z);
    }

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        uint span = unchecked((uint)(max - min));
        uint limit = unchecked((0u - span) % span);
        uint r;
        do { r = Next(); } while (r < limit);
        return unchecked(min + (int)(r % span));
    }

    public uint Next()
    {
        unchecked
        {
            uint result = RotL(s1 * 5, 7) * 9;
            uint t = s1 << 9;
            s2 ^= s0;
            s3 ^= s1;
            s1 ^= s2;
            s0 ^= s3;
            s2 ^= t;
            s3 = RotL(s3, 11);
            return result;
        }
    }

    static uint SplitMix(ref uint z)
    {
        unchecked
        {
            z += 0x9E3779B9u;
            uint x = z;
            x = (x ^ (x >> 16)) * 0x85EBCA6Bu;
            x = (x ^ (x >> 13)) * 0xC2B2AE35u;
            return x ^ (x >> 16);
        }
    }

    static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));
}
