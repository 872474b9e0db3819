namespace DeepDive.Platform.Core;

/// <summary>Yielded by a routine: resume after this many seconds of real time (time scale ignored).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}
