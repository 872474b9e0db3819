namespace DeepDive.Platform.Core;

/// <summary>An engine service the frame loop steps once per frame at its phase.</summary>
public interface IFrameSystem
{
    FramePhase phase { get; }
    void Step();
}
