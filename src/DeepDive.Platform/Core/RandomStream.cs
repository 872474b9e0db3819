namespace DeepDive.Platform.Core;

/// <summary>
/// One stream of random numbers with the game's ranges: integers in [a, b) and floats in the closed range [a, b].
/// Its generator (xoshiro128**, seeded through SplitMix64) is written out here, so a seed gives the same numbers on
/// every machine and runtime: a recorded run replays from its seed alone.
/// </summary>
public sealed class RandomStream
{
    uint _s0, _s1, _s2, _s3;

    public RandomStream(ulong seed) => Seed(seed);

    /// <summary>The seed the stream last started from.</summary>
    public ulong seed { get; private set; }

    public void Seed(ulong newSeed)
    {
        seed = newSeed;
        ulong x = newSeed;
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
        // The all-zero state would repeat zeros forever; SplitMix never gives it for two draws, but be sure.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The next 32 raw bits.</summary>
    public uint NextUInt()
    {
        uint result = uint.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = uint.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A whole number in [a, b); never b. Returns a when b ≤ a.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        uint range = (uint)((long)b - a);
        // Lemire's multiply-and-reject: unbiased, and almost never loops.
        ulong m = (ulong)NextUInt() * range;
        uint low = (uint)m;
        if (low < range)
        {
            uint threshold = (0u - range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * range;
                low = (uint)m;
            }
        }
        return (int)(a + (long)(m >> 32));
    }

    /// <summary>A float in [a, b], both ends included.</summary>
    public float Range(float a, float b)
    {
        if (b <= a) return a;
        // 2^24 + 1 equally likely steps reach both ends exactly.
        int k = Range(0, (1 << 24) + 1);
        return a + (b - a) * (k / (float)(1 << 24));
    }

    /// <summary>A float in [0, 1].</summary>
    public float value => Range(0f, 1f);
}
