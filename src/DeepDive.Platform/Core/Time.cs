namespace DeepDive.Platform.Core;

/// <summary>The frame clock the game reads; the engine writes it at the start of each step.</summary>
public static class Time
{
    /// <summary>A long stall (a dragged window, a breakpoint) must not teleport the swimmer.</summary>
    public const float maximumDeltaTime = 1f / 3f;

    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Written by the window stack alone (open windows that freeze the game); the engine's tests set it directly.</summary>
    public static float timeScale
    {
        get => _timeScale;
        internal set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }
    /// <summary>Scaled seconds since the scene started.</summary>
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble { get; internal set; }
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble { get; internal set; }
    /// <summary>Real seconds since start-up, from the host's clock (a fake one in tests).</summary>
    public static float realtimeSinceStartup => (float)realtimeAsDouble;
    public static double realtimeAsDouble { get; internal set; }
    public static int frameCount { get; internal set; }

    static float _timeScale = 1f;

    /// <summary>A replayed run starts on the clock and in a frame of the time step it was recorded with (the dive's
    /// start runs its first steps with the frame's step), so every wait it makes ends on the same frame.</summary>
    public static void ReplayFrom(double scaledClock, float scaledDeltaTime)
    {
        if (double.IsFinite(scaledClock) && scaledClock >= 0) timeAsDouble = scaledClock;
        if (scaledDeltaTime >= 0f && scaledDeltaTime <= maximumDeltaTime) deltaTime = scaledDeltaTime;
    }

    internal static void Reset()
    {
        deltaTime = 0; unscaledDeltaTime = 0; _timeScale = 1f;
        timeAsDouble = 0; unscaledTimeAsDouble = 0; realtimeAsDouble = 0; frameCount = 0;
    }

    /// <summary>Advances the clock by one frame of <paramref name="rawDelta"/> real seconds.</summary>
    internal static void Advance(float rawDelta, double realNow)
    {
        if (!(rawDelta >= 0f)) rawDelta = 0f;
        float capped = MathF.Min(rawDelta, maximumDeltaTime);
        unscaledDeltaTime = capped;
        deltaTime = capped * _timeScale;
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += capped;
        realtimeAsDouble = realNow;
        frameCount++;
    }
}
