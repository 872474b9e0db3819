using System.Globalization;
using System.Text;

namespace DeepDive.Desktop;

/// <summary>Frame times and allocations over a measured window, printed as one JSON line.</summary>
public sealed class Benchmark(int warmupFrames)
{
    readonly List<double> _frameMs = new(8192);
    readonly List<double> _renderMs = new(8192);
    readonly List<double> _blurMs = new(8192);
    long _bytesStart;
    int _gen0Start, _gen1Start, _gen2Start;
    int _seen;

    public bool measuring => _seen > warmupFrames;

    /// <summary>Call once per frame after it finished.</summary>
    public void Frame(double frameMs, double renderMs, bool blurShown = false)
    {
        _seen++;
        if (_seen == warmupFrames + 1)
        {
            _bytesStart = GC.GetAllocatedBytesForCurrentThread();
            _gen0Start = GC.CollectionCount(0); _gen1Start = GC.CollectionCount(1); _gen2Start = GC.CollectionCount(2);
            return; // the first measured frame starts the counters
        }
        if (_seen <= warmupFrames) return;
        _frameMs.Add(frameMs);
        _renderMs.Add(renderMs);
        if (blurShown) _blurMs.Add(frameMs);
    }

    public string ToJson(FrameStats? window, string scene)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesStart;
        int n = _frameMs.Count;
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        double mean = n == 0 ? 0 : sorted.Average();
        double p99 = n == 0 ? 0 : sorted[Math.Max(0, (int)Math.Ceiling(n * 0.99) - 1)];
        double max = n == 0 ? 0 : sorted[^1];
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append('{');
        sb.Append(c, $"\"scene\":\"{scene}\",\"frames\":{n},\"mean_ms\":{mean:F3},\"p99_ms\":{p99:F3},\"max_ms\":{max:F3},");
        sb.Append(c, $"\"bytes_per_frame\":{(n == 0 ? 0 : (double)bytes / n):F1},\"gen0\":{GC.CollectionCount(0) - _gen0Start},");
        sb.Append(c, $"\"gen1\":{GC.CollectionCount(1) - _gen1Start},\"gen2\":{GC.CollectionCount(2) - _gen2Start}");
        if (window != null)
        {
            double rmean = _renderMs.Count == 0 ? 0 : _renderMs.Average();
            sb.Append(c, $",\"window\":true,\"render_mean_ms\":{rmean:F3},\"fps\":{(mean > 0 ? 1000 / mean : 0):F1}");
            sb.Append(c, $",\"sprites\":{window.MeanSprites:F1},\"texts\":{window.MeanTexts:F1},\"draw_calls\":{window.MeanDrawCalls:F1}");
            // Frames with the background blur on screen, apart: its cost shows against the rest.
            sb.Append(c, $",\"blur_frames\":{_blurMs.Count},\"blur_mean_ms\":{(_blurMs.Count == 0 ? 0 : _blurMs.Average()):F3}");
        }
        else sb.Append(",\"window\":false");
        sb.Append('}');
        return sb.ToString();
    }
}
