namespace DeepDive.Platform.Video;

/// <summary>Where a decoder stands with its file.</summary>
public enum VideoDecoderState
{
    Idle,
    Preparing,
    Ready,
    Failed,
}
