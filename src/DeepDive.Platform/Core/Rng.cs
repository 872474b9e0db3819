namespace DeepDive.Platform.Core;

/// <summary>The game's random numbers: integers in [a, b) and floats in the closed range [a, b]; seedable for tests.</summary>
public static class Rng
{
    static System.Random _random = new();

    /// <summary>Makes the sequence repeatable (tests, benchmark runs).</summary>
    public static void Seed(int seed) => _random = new System.Random(seed);

    /// <summary>A whole number in [a, b); never b. Returns a when b ≤ a.</summary>
    public static int Range(int a, int b) => b <= a ? a : _random.Next(a, b);

    /// <summary>A float in [a, b], both ends included.</summary>
    public static float Range(float a, float b)
    {
        if (b <= a) return a;
        // 2^24 + 1 equally likely steps reach both ends exactly.
        int k = _random.Next(0, (1 << 24) + 1);
        return a + (b - a) * (k / (float)(1 << 24));
    }

    /// <summary>A float in [0, 1].</summary>
    public static float value => Range(0f, 1f);

    internal static void Reset() => _random = new System.Random();
}
