namespace DeepDive.Platform.Core;

/// <summary>Where in the frame an engine service is stepped.</summary>
public enum FramePhase
{
    /// <summary>After starts, before updates: bodies move by their velocity.</summary>
    Physics = 0,
    /// <summary>After late updates, before drawing.</summary>
    Tweens = 1,
}
