using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;

namespace DeepDive.Runs;

/// <summary>
/// What a run must be for this build to replay it: recorded by this build, every time step one the game's hosts
/// make (whole ticks of 1/960 s, none above the game's cap of 1/3 s, on average no faster than any host paces its
/// frames), a starting state the game can be in, and no longer than a sane cap.
/// </summary>
public static class RunRules
{
    /// <summary>No host paces faster than this (displays top out below it; without vsync the game caps at 240).</summary>
    public const int FastestPace = 500;
    /// <summary>Two hours of play: no real run comes near it.</summary>
    public const double MaxGameSeconds = 2 * 60 * 60;
    /// <summary>The frames of two and a half hours at 60 a second (with pauses, which step frames of no time).</summary>
    public const int MaxFrames = 150 * 60 * 60;

    /// <summary>Null when the run may be replayed, else why not (and the refusal).</summary>
    public static string? Check(RunTape tape, out RunTimeline? timeline, out RunRefusal refusal)
    {
        timeline = null;
        refusal = RunRefusal.None;
        if (!BuildId.IsCurrent(tape.buildId))
        {
            refusal = RunRefusal.OtherBuild;
            return $"recorded by build {BuildId.Hex(tape.buildId)} (version {tape.version}); this is build {BuildId.Hex(BuildId.current)}";
        }
        if (tape.frames < 1 || tape.frames > MaxFrames || !(tape.gameSeconds >= 0) || tape.gameSeconds > MaxGameSeconds)
        {
            refusal = tape.frames > MaxFrames || tape.gameSeconds > MaxGameSeconds ? RunRefusal.TooLong : RunRefusal.BadContent;
            return refusal == RunRefusal.TooLong ? "longer than any run the game accepts" : "the run's own length is not one a run has";
        }
        if (!double.IsFinite(tape.startClock) || tape.startClock < 0 || tape.startClock > 1e8)
        {
            refusal = RunRefusal.BadStart;
            return "its clock at the start is not one the game reaches";
        }
        if (tape.flags.HasFlag(RunStartFlags.ControlKnown) ? tape.controlType is not (1 or 2) : tape.controlType != 0)
        {
            refusal = RunRefusal.BadStart;
            return "a control type the game does not have";
        }
        if (((byte)tape.flags & ~7) != 0) { refusal = RunRefusal.BadStart; return "start flags the format does not have"; }
        var t = RunTimeline.Read(tape.body, MaxFrames, out refusal);
        if (t == null) return RunReplay.Describe(refusal);
        if (t.frameCount != tape.frames || BitConverter.DoubleToInt64Bits(t.gameSeconds) != BitConverter.DoubleToInt64Bits(tape.gameSeconds))
        {
            refusal = RunRefusal.BadContent;
            return "its frames do not add up to the length it states";
        }
        if (!t.onTickGrid)
        {
            refusal = RunRefusal.BadTimeSteps;
            return "a time step that is not a whole number of the game's ticks";
        }
        if (t.largestStep > Time.maximumDeltaTime || t.dt[0] > Time.maximumDeltaTime)
        {
            refusal = RunRefusal.BadTimeSteps;
            return "a time step longer than the game's cap of 1/3 s";
        }
        // Frames that move the game at all come no faster than a host paces them (a small allowance for the ticks' carry).
        if (t.movingFrames > t.gameSeconds * FastestPace + FrameTicks.PerSecond / 60)
        {
            refusal = RunRefusal.BadTimeSteps;
            return "more frames a second than any host steps";
        }
        if (t.gameSeconds > MaxGameSeconds) { refusal = RunRefusal.TooLong; return "longer than any run the game accepts"; }
        bool endsPaid = RunEndReasons.Paid(tape.end);
        if (endsPaid == (t.closing != null) || (t.closing == RunEvent.Left) != (tape.end == RunEndReason.Left) || (t.closing == RunEvent.Quit) != (tape.end == RunEndReason.Quit))
        {
            refusal = RunRefusal.BadContent;
            return "its end does not match how its frames end";
        }
        timeline = t;
        return null;
    }
}
