namespace DeepDive.Platform.Core;

/// <summary>Yielded by a routine: resume after this many seconds of scaled game time.</summary>
/// <remarks>Holds no state of the wait itself, so one instance can be cached and yielded again and again; the length is
/// read when it is yielded, so a loop whose period changes keeps one and sets it.</remarks>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; set; } = seconds;
}
