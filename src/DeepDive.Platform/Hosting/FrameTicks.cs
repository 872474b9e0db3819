namespace DeepDive.Platform.Hosting;

/// <summary>
/// Turns a window's measured frame times into whole ticks of 1/960 s, carrying what is left over to the next frame so
/// game time keeps up with the clock. 60, 120, 240, 48 and 30 frames a second are whole ticks: a steady window steps
/// the same time step frame after frame, which a recorded run stores in a few bytes and a replay repeats exactly.
/// </summary>
public sealed class FrameTicks
{
    public const int PerSecond = 960;

    double _carry;

    /// <summary>The time step for a frame that took <paramref name="seconds"/>: a whole number of ticks.</summary>
    public float Next(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) seconds = 0;
        double want = seconds + _carry;
        double ticks = Math.Floor(want * PerSecond + 0.5);
        // A stall longer than the game's cap is not owed later: the clock is capped anyway.
        ticks = Math.Min(ticks, Math.Ceiling(Core.Time.maximumDeltaTime * PerSecond));
        _carry = Math.Clamp(want - ticks / PerSecond, -0.5 / PerSecond, 0.5 / PerSecond);
        return Seconds((int)ticks);
    }

    /// <summary>The time step of <paramref name="ticks"/> ticks, as every host computes it.</summary>
    public static float Seconds(int ticks) => ticks / (float)PerSecond;

    /// <summary>The ticks of <paramref name="dt"/> when it is a whole number of them, else −1.</summary>
    public static int TicksOf(float dt)
    {
        if (!(dt >= 0f) || dt > 1f) return -1;
        int t = (int)MathF.Round(dt * PerSecond);
        return Seconds(t) == dt ? t : -1;
    }
}
