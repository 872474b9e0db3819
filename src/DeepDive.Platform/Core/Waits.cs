namespace DeepDive.Platform.Core;

/// <summary>Yielded by a routine: resume after this many seconds of scaled game time.</summary>
/// <remarks>Holds no state of the wait itself, so one instance can be cached and yielded again and again.</remarks>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume after this many seconds of real time (time scale ignored).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume once the condition holds (tested at once, then once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>Yielded by a routine: resume after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame instance = new();
}
