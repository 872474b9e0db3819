namespace DeepDive.Desktop;

/// <summary>The parts of a frame the benchmark times apart.</summary>
public enum FramePhase
{
    Input,
    Step,
    World,
    /// <summary>The window's clear and the game view's picture stretched into it.</summary>
    View,
    Interface,
    Blur,
    Present,
}
