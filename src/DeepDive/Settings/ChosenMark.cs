using DeepDive.Platform.Core;

namespace DeepDive.Settings;

/// <summary>The mark on an option's button that reads "chosen" where its dimming alone would read "unavailable".</summary>
public sealed class ChosenMark : Component
{
    public GameObject? mark;
}
