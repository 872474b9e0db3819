namespace DeepDive.Platform.Core;

/// <summary>Yielded by a routine: resume once the condition holds (tested at once, then once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}
