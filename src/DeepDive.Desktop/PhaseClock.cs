using System.Runtime.InteropServices;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace DeepDive.Desktop;

/// <summary>Splits a frame's time into its phases; on a synced frame it waits for the GPU at each boundary.</summary>
/// <remarks>A software GL driver rasterises when it is flushed, mostly at the swap: without waiting at each
/// boundary nearly every millisecond would show up as "present". A synced frame is slower than a free one,
/// so the benchmark syncs only a sample of frames and leaves those out of the frame-time figures.</remarks>
public sealed partial class PhaseClock
{
    public const int PhaseCount = (int)FramePhase.Present + 1;
    readonly double[] _ms = new double[PhaseCount];
    long _mark;
    bool _glMissing;

    /// <summary>Wait for the GPU at each boundary of this frame.</summary>
    public bool sync;

    public double this[FramePhase p] => _ms[(int)p];

    public void BeginFrame()
    {
        Array.Clear(_ms);
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time since the last mark to <paramref name="ended"/>, the phase that just ended.</summary>
    public void Mark(FramePhase ended)
    {
        if (sync) Finish();
        long now = Stopwatch.GetTimestamp();
        _ms[(int)ended] += Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _mark = now;
    }

    void Finish()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (_glMissing) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _glMissing = true; }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
