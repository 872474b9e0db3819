using System.Globalization;
using System.Text;
using Stopwatch = System.Diagnostics.Stopwatch;
using DeepDive.Platform.Diagnostics;

namespace DeepDive.Desktop;

/// <summary>Where the start goes: named marks from the process start to the first frame on screen, logged once
/// after it as "Start-up: runtime N ms, …, first frame N ms" (tools/start-time reads that line).</summary>
public static class StartClock
{
    const int MaxMarks = 24;
    static readonly string[] Names = new string[MaxMarks];
    static readonly long[] Stamps = new long[MaxMarks];
    static int _count;
    static long _main;
    static bool _reported;

    /// <summary>Called first thing in Main: the runtime's own start is the time before it.</summary>
    public static void Begin()
    {
        _main = Stopwatch.GetTimestamp();
        _count = 0;
        _reported = false;
        _firstShown = _lastFrame = 0;
        _longest = 0;
        _titleShown = false;
    }

    /// <summary>Ends the phase called <paramref name="phase"/> now (it began at the previous mark).</summary>
    public static void Mark(string phase)
    {
        if (_reported || _count == MaxMarks) return;
        Names[_count] = phase;
        Stamps[_count++] = Stopwatch.GetTimestamp();
    }

    static long _firstShown, _lastFrame;
    static double _longest;

    /// <summary>After each frame past the first, until the title shows: the longest gap between two frames is the start's
    /// worst hitch (the pictures are made and put up meanwhile).</summary>
    public static void FrameEnded()
    {
        if (_lastFrame == 0 || _titleShown) return;
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds;
        if (ms > _longest) _longest = ms;
        _lastFrame = now;
    }

    static bool _titleShown;

    /// <summary>Once, after the frame that put the last of the start's pictures on the GPU: one log line.</summary>
    public static void ArtUp(int frames)
    {
        if (_firstShown == 0) return;
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"Start-up pictures painted and on the GPU {Stopwatch.GetElapsedTime(_firstShown).TotalMilliseconds:F0} ms after the first frame, in {frames} frames; the longest frame meanwhile {_longest:F0} ms"));
    }

    /// <summary>Once, when the first frame showing the title (the loading screen gone) is on screen: one log line, as
    /// "First title frame N ms after launch" (tools/start-time --title reads it).</summary>
    public static void TitleShown()
    {
        _titleShown = true;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"First title frame {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms after launch; the longest frame before it {_longest:F0} ms"));
    }

    /// <summary>Once, when the first frame is on screen: one log line with each phase's milliseconds.</summary>
    public static void Report()
    {
        if (_reported || _main == 0) return;
        Mark("first frame");
        _reported = true;
        _firstShown = _lastFrame = Stopwatch.GetTimestamp();
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("Start-up: ");
        using (var self = System.Diagnostics.Process.GetCurrentProcess())
        {
            double sinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds;
            double runtime = sinceStart - Stopwatch.GetElapsedTime(_main).TotalMilliseconds;
            sb.Append(c, $"runtime {runtime:F0} ms");
        }
        long prev = _main;
        for (int i = 0; i < _count; i++)
        {
            sb.Append(c, $", {Names[i]} {Stopwatch.GetElapsedTime(prev, Stamps[i]).TotalMilliseconds:F0} ms");
            prev = Stamps[i];
        }
        sb.Append(c, $"; total {Stopwatch.GetElapsedTime(_main, prev).TotalMilliseconds:F0} ms after Main");
        // Processor time is far steadier than wall time on a busy machine: all threads', to the first frame.
        using (var self = System.Diagnostics.Process.GetCurrentProcess())
            sb.Append(c, $"; processor {self.TotalProcessorTime.TotalMilliseconds:F0} ms");
        Debug.Log(sb.ToString());
    }
}
