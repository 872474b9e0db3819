using DeepDive.Platform.Audio;

namespace DeepDive.Platform.Video;

/// <summary>
/// The backend's side of a video: decodes one file away from the frame loop into whole RGBA frames.
/// Every member is called from the main thread and returns at once.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Starts preparing <paramref name="path"/>; the state moves to Ready or Failed later.</summary>
    void Open(string path);
    VideoDecoderState state { get; }
    /// <summary>Why the file could not be decoded; empty otherwise.</summary>
    string error { get; }
    int width { get; }
    int height { get; }
    double frameRate { get; }
    long frameCount { get; }
    /// <summary>The whole soundtrack at the engine's rate, or null when the file has none.</summary>
    AudioClip? sound { get; }
    /// <summary>Copies the next decoded frame (width × height RGBA, top row first); false when none is waiting.</summary>
    bool TryTakeFrame(Span<byte> rgba);
    /// <summary>True once the last frame has been taken, or the decoder stopped early.</summary>
    bool finished { get; }
}
