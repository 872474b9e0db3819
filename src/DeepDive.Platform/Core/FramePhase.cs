namespace DeepDive.Platform.Core;

/// <summary>Where in the frame an engine service is stepped.</summary>
public enum FramePhase
{
    /// <summary>After starts, before physics: the first thing the frame does (a recorded run notes its frame here).</summary>
    FrameStart = -1,
    /// <summary>After starts, before updates: bodies move by their velocity.</summary>
    Physics = 0,
    /// <summary>After late updates, before drawing.</summary>
    Tweens = 1,
}
