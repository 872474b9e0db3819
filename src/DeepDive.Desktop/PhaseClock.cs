using System.Runtime.InteropServices;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace DeepDive.Desktop;

/// <summary>Splits a frame's time into its phases; on a synced frame it waits for the GPU at each boundary.</summary>
/// <remarks>A software GL driver rasterises when it is flushed, mostly at the swap: without waiting at each
/// boundary nearly every millisecond would show up as "present". A synced frame is slower than a free one,
/// so the benchmark syncs only a sample of frames and leaves those out of the frame-time figures.</remarks>
public sealed unsafe class PhaseClock
{
    public const int PhaseCount = (int)FramePhase.Present + 1;
    readonly double[] _ms = new double[PhaseCount];
    long _mark;
    // Bound when the clock is made: a library import binds on its first call, allocating, and that call
    // would come in the first measured frame that waits.
    readonly delegate* unmanaged<void> _glFinish;

    /// <param name="gpu">The window's clock: it can wait for the GPU. The headless one never does.</param>
    public PhaseClock(bool gpu = false)
    {
        if (gpu && NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glFinish", out var finish))
            _glFinish = (delegate* unmanaged<void>)finish;
    }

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
        if (_glFinish != null) _glFinish();
    }
}
