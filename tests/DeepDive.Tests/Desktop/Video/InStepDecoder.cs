using DeepDive.Platform.Audio;
using DeepDive.Platform.Video;

namespace DeepDive.Tests.Desktop.Video;

/// <summary>
/// The real decoder, made to keep pace with the test's frame clock: a question it cannot answer yet (still
/// preparing, the next frame not yet decoded) waits for the decoder's answer, so a frame that asks always gets
/// what a fast enough machine would give it. Tests step the host's clock as fast as they like and never sleep.
/// </summary>
public sealed class InStepDecoder(IVideoDecoder inner) : IVideoDecoder
{
    /// <summary>Longer than any test video takes to decode a frame: after it, the decoder counts as stuck and the frame goes without.</summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public void Open(string path) => inner.Open(path);

    public VideoDecoderState state
    {
        get
        {
            SpinWait.SpinUntil(() => inner.state != VideoDecoderState.Preparing, Patience);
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
