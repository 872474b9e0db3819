using DeepDive.Platform.Audio;
using DeepDive.Platform.Video;

namespace DeepDive.Desktop.Video;

/// <summary>
/// A decoder made to keep pace with a headless host's clock, which runs as fast as the frames (--headless, the
/// tests): a question it cannot answer yet (still preparing, the next frame not yet decoded) waits for the
/// decoder's answer, so a frame that asks always gets what a fast enough machine would give it, and the trailer's
/// limits, counted on the host's clock, mean the same as in the window.
/// </summary>
public sealed class InStepDecoder(IVideoDecoder inner) : IVideoDecoder
{
    /// <summary>Longer than any trailer takes to decode a frame: after it, the decoder counts as stuck and the frame goes without.</summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public void Open(string path) => inner.Open(path);

    public VideoDecoderState state
    {
        get
        {
            // A loop, not SpinUntil with a lambda: asked every frame, it must not allocate.
            long until = Environment.TickCount64 + (long)Patience.TotalMilliseconds;
            var spin = new SpinWait();
            while (inner.state == VideoDecoderState.Preparing && Environment.TickCount64 <= until) spin.SpinOnce(sleep1Threshold: -1);
            return inner.state;
        }
    }

    public string error => inner.error;
    public int width => inner.width;
    public int height => inner.height;
    public double frameRate => inner.frameRate;
    public long frameCount => inner.frameCount;
    public AudioClip? sound => inner.sound;
    public bool finished => inner.finished;

    public bool TryTakeFrame(Span<byte> rgba)
    {
        long until = Environment.TickCount64 + (long)Patience.TotalMilliseconds;
        var spin = new SpinWait();
        while (true)
        {
            if (inner.TryTakeFrame(rgba)) return true;
            if (inner.finished || inner.state != VideoDecoderState.Ready || Environment.TickCount64 > until) return false;
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    public void Dispose() => inner.Dispose();
}
