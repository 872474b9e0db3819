using System.Globalization;
using System.Text;

namespace DeepDive.Desktop;

/// <summary>Frame times, phase times, drawing counts and allocations over a measured window, printed as one JSON line.</summary>
/// <remarks>Every buffer is sized up front: the measurement itself allocates nothing while it runs.</remarks>
public sealed class Benchmark
{
    /// <summary>One frame in this many waits for the GPU at each phase boundary to time the phases.</summary>
    public const int PhaseSampleEvery = 9;

    readonly int _warmup, _capacity;
    readonly double[] _frameMs, _blurMs;
    readonly double[] _phaseTotals = new double[PhaseClock.PhaseCount];
    int _n, _blurN, _phaseFrames, _seen, _after;
    long _bytesStart, _bytesEnd;
    TimeSpan _cpuStart, _cpuEnd;
    int _gen0Start, _gen1Start, _gen2Start, _gen0, _gen1, _gen2;
    bool _started, _stopped;

    /// <param name="warmupFrames">Frames to let pass once the scenario is ready, before measuring.</param>
    /// <param name="measuredFrames">Free-running frames to measure; phase-timed frames come on top.</param>
    public Benchmark(int warmupFrames, int measuredFrames)
    {
        _warmup = warmupFrames;
        _capacity = measuredFrames;
        _frameMs = new double[measuredFrames];
        _blurMs = new double[measuredFrames];
    }

    public bool measuring => _started;
    /// <summary>From the process start to the end of its first frame, in milliseconds.</summary>
    public double startMs { get; set; }
    public bool done => _n >= _capacity;
    public int measuredFrames => _n;

    /// <summary>Whether the coming frame is one whose phases are timed (synced); only while measuring.</summary>
    public bool timesPhasesNext => _started && !done && _after % PhaseSampleEvery == PhaseSampleEvery - 1;

    /// <summary>Call once per frame after it finished; <paramref name="ready"/> is false while the scenario gets into place.</summary>
    public void Frame(double frameMs, bool ready = true, bool blurShown = false, PhaseClock? phases = null, bool phasesTimed = false)
    {
        if (startMs == 0) startMs = SinceProcessStart();
        if (_stopped) return;
        if (!_started)
        {
            if (!ready) return;
            if (++_seen < _warmup) return;
            _started = true;
            // The processor-time reading allocates: it is taken before the byte count starts.
            _cpuStart = ProcessorTime();
            _childStart = ChildrenProcessorTime();
            _bytesStart = GC.GetAllocatedBytesForCurrentThread();
            _gen0Start = GC.CollectionCount(0); _gen1Start = GC.CollectionCount(1); _gen2Start = GC.CollectionCount(2);
            return; // this frame only starts the counters
        }
        _after++;
        if (phasesTimed && phases != null)
        {
            for (int i = 0; i < _phaseTotals.Length; i++) _phaseTotals[i] += phases[(FramePhase)i];
            _phaseFrames++;
        }
        else
        {
            _frameMs[_n++] = frameMs;
            if (blurShown) _blurMs[_blurN++] = frameMs;
        }
        if (done) Stop();
    }

    static TimeSpan ProcessorTime()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    TimeSpan _childStart, _childEnd;

    /// <summary>Processor time of the child processes alive now (a trailer's decoder): the frame's work done outside this
    /// process. Read from /proc; 0 where there is none.</summary>
    static TimeSpan ChildrenProcessorTime()
    {
        long ticks = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                var children = File.ReadAllText(Path.Combine(task, "children"));
                foreach (var id in children.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    // utime and stime are the 14th and 15th fields, counted after the name's closing bracket.
                    string stat;
                    try { stat = File.ReadAllText($"/proc/{id}/stat"); } catch (IOException) { continue; }
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    if (fields.Length > 12 && long.TryParse(fields[11], out long user) && long.TryParse(fields[12], out long system))
                        ticks += user + system;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return TimeSpan.Zero; }
        // Clock ticks of 1/100 s (USER_HZ on Linux).
        return TimeSpan.FromMilliseconds(ticks * 10.0);
    }

    static double SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Freezes the counters (read before anything is sorted or printed).</summary>
    public void Stop()
    {
        if (_stopped || !_started) return;
        _stopped = true;
        _bytesEnd = GC.GetAllocatedBytesForCurrentThread();
        _cpuEnd = ProcessorTime();
        _childEnd = ChildrenProcessorTime();
        _gen0 = GC.CollectionCount(0) - _gen0Start; _gen1 = GC.CollectionCount(1) - _gen1Start; _gen2 = GC.CollectionCount(2) - _gen2Start;
    }

    public string ToJson(string scene, FrameStats? window = null, (int w, int h) windowSize = default, (int w, int h) renderSize = default)
    {
        Stop();
        int n = _n;
        var sorted = _frameMs.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        double mean = n == 0 ? 0 : sorted.Average();
        double p99 = n == 0 ? 0 : sorted[Math.Max(0, (int)Math.Ceiling(n * 0.99) - 1)];
        double max = n == 0 ? 0 : sorted[^1];
        // JIT warm-up lingers for the first thousands of frames: the last half is the nearer figure for the steady state.
        double steady = n < 2 ? mean : _frameMs.AsSpan(n / 2, n - n / 2).ToArray().Average();
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append('{');
        sb.Append(c, $"\"scene\":\"{scene}\",\"frames\":{n},\"mean_ms\":{mean:F3},\"p99_ms\":{p99:F3},\"max_ms\":{max:F3},\"steady_mean_ms\":{steady:F3},");
        sb.Append(c, $"\"bytes_per_frame\":{(n == 0 ? 0 : (double)(_bytesEnd - _bytesStart) / (n + _phaseFrames)):F1},\"gen0\":{_gen0},");
        sb.Append(c, $"\"gen1\":{_gen1},\"gen2\":{_gen2}");
        // Processor time of the whole process (the software renderer's threads too) per frame: what the frame costs
        // in work, which a busy machine disturbs far less than the wall-clock figures.
        // A child's work (a trailer's decoder) is the frame's too: counted in, and shown apart.
        double children = n == 0 ? 0 : Math.Max(0, (_childEnd - _childStart).TotalMilliseconds) / (n + _phaseFrames);
        sb.Append(c, $",\"cpu_ms_per_frame\":{(n == 0 ? 0 : (_cpuEnd - _cpuStart).TotalMilliseconds / (n + _phaseFrames)) + children:F3}");
        sb.Append(c, $",\"children_cpu_ms_per_frame\":{children:F3}");
        if (window != null)
        {
            sb.Append(c, $",\"window\":true,\"fps\":{(mean > 0 ? 1000 / mean : 0):F1}");
            sb.Append(c, $",\"window_width\":{windowSize.w},\"window_height\":{windowSize.h},\"render_width\":{renderSize.w},\"render_height\":{renderSize.h}");
            sb.Append(c, $",\"sprites\":{window.MeanSprites:F1},\"texts\":{window.MeanTexts:F1},\"draw_calls\":{window.MeanDrawCalls:F1}");
            sb.Append(c, $",\"texture_switches\":{window.MeanTextureSwitches:F1},\"blend_changes\":{window.MeanBlendChanges:F1},\"target_switches\":{window.MeanTargetSwitches:F1}");
            // The copies to the window apart: what a renderer drawing straight into the window would not fill.
            sb.Append(c, $",\"pixels_filled\":{window.MeanPixelsFilled:F0},\"copy_pixels\":{window.MeanCopyPixels:F0},\"window_pixels\":{windowSize.w * windowSize.h}");
            // Frames with the background blur on screen, apart: its cost shows against the rest.
            sb.Append(c, $",\"blur_frames\":{_blurN},\"blur_mean_ms\":{(_blurN == 0 ? 0 : _blurMs.AsSpan(0, _blurN).ToArray().Average()):F3}");
        }
        else sb.Append(",\"window\":false");
        using (var self = System.Diagnostics.Process.GetCurrentProcess())
            sb.Append(c, $",\"start_ms\":{startMs:F0},\"rss_mb\":{self.WorkingSet64 / 1048576.0:F1},\"peak_rss_mb\":{self.PeakWorkingSet64 / 1048576.0:F1}");
        AppendPhases(sb, c, window != null);
        sb.Append('}');
        return sb.ToString();
    }

    void AppendPhases(StringBuilder sb, CultureInfo c, bool window)
    {
        if (_phaseFrames == 0) return;
        sb.Append(c, $",\"phase_frames\":{_phaseFrames},\"phases_ms\":{{");
        int last = window ? PhaseClock.PhaseCount : (int)FramePhase.Step + 1;
        for (int i = 0; i < last; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(c, $"\"{((FramePhase)i).ToString().ToLowerInvariant()}\":{_phaseTotals[i] / _phaseFrames:F3}");
        }
        sb.Append('}');
    }
}
