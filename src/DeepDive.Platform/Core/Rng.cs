namespace DeepDive.Platform.Core;

/// <summary>
/// The game's random numbers: integers in [a, b) and floats in the closed range [a, b]; seedable for tests.
/// Two streams: <see cref="run"/> for everything that decides a run (what is spawned, where, how it moves), seeded
/// afresh at each run's start so the run replays from its seed; and the shared one behind the static methods for
/// the rest (scenery, sounds' pitch, the ad code), whose draws depend on timing outside any run.
/// </summary>
public static class Rng
{
    static System.Random _random = new();
    static int? _seed;
    static ulong _runsSeeded;

    /// <summary>The run's own stream; a run's start seeds it (<see cref="NewRunSeed"/>).</summary>
    public static RandomStream run { get; } = new(0);

    /// <summary>Makes the sequence repeatable (tests, benchmark runs), the runs' seeds too.</summary>
    public static void Seed(int seed)
    {
        _random = new System.Random(seed);
        _seed = seed;
        _runsSeeded = 0;
    }

    /// <summary>A seed for the next run: from the process's seed and the run's number when one was given, else fresh.</summary>
    public static ulong NewRunSeed()
    {
        if (_seed is int s)
        {
            // Mixed, so neighbouring runs do not start from neighbouring states.
            ulong x = ((ulong)(uint)s << 32) ^ ++_runsSeeded;
            x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
            x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
            return x ^ (x >> 31);
        }
        return (ulong)System.Random.Shared.NextInt64() ^ ((ulong)System.Random.Shared.Next() << 63);
    }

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

    internal static void Reset()
    {
        _random = new System.Random();
        _seed = null;
        _runsSeeded = 0;
        run.Seed(0);
    }
}
