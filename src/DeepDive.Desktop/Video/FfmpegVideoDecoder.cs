using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Processes;
using DeepDive.Platform.Video;
using DeepDive.Services;

namespace DeepDive.Desktop.Video;

/// <summary>
/// Decodes a video file in an ffmpeg child process (a downloaded file never runs inside the game): ffprobe for
/// the size, rate and frame count, raw RGBA frames read off a pipe on a thread of its own into a few reusable
/// buffers, and the soundtrack decoded whole at the engine's rate. The programs are found by absolute path;
/// each child runs in a process group of its own that the kernel kills when the game dies, and that the game
/// kills on every way out, so no decoder, hung or not, outlives it.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    // Whatever a file claims, frames stay this small: a hostile header cannot make us allocate gigabytes.
    public const int MaxWidth = 1280, MaxHeight = 720;
    /// <summary>
    /// Limits both ffmpeg runs and the frame count: at 30 frames a second, 180 × 30 = 5400 frames.
    /// </summary>
    public const double MaxSeconds = 180;
    /// <summary>
    /// At the largest size a frame is 1280 × 720 × 4 = 3,686,400 bytes, so four take about 15 MB.
    /// </summary>
    const int QueueFrames = 4;
    static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(15);

    /// <summary>The programs used, by absolute path from PATH's absolute folders (never the current folder); null when missing.</summary>
    public static string? ffmpegPath = ExecutablePath.Resolve("ffmpeg"), ffprobePath = ExecutablePath.Resolve("ffprobe");

    // setpriv gives the child the kernel's death signal (it comes when the game dies, even by SIGKILL or a crash);
    // setsid then makes it the leader of a group of its own, which is killed whole. Both exec in place.
    static readonly string? SetPriv = ExecutablePath.Resolve("setpriv"), SetSid = ExecutablePath.Resolve("setsid");

    // Every decoder child alive in this process, whoever started it.
    static readonly HashSet<Process> Live = new();

    readonly object _lock = new();
    readonly List<Process> _children = new();
    /// <summary>
    /// Volatile because state, Open and Run's thread read these two flags without the lock.
    /// </summary>
    volatile VideoDecoderState _state = VideoDecoderState.Idle;
    volatile bool _disposed;
    string _error = "";
    byte[][] _slots = Array.Empty<byte[]>();
    /// <summary>
    /// _head is the oldest full slot and _count how many are full, wrapping round: head 3 and count
    /// 2 means slots 3 and 0 are full and slot 1 is written next.
    /// </summary>
    int _head, _count;
    bool _eof;

    public VideoDecoderState state => _state;
    public string error { get { lock (_lock) return _error; } }
    public int width { get; private set; }
    public int height { get; private set; }
    public double frameRate { get; private set; }
    public long frameCount { get; private set; }
    public AudioClip? sound { get; private set; }

    public bool finished
    {
        get
        {
            // End of stream alone is not enough: frames still queued must be taken first.
            lock (_lock) return _state == VideoDecoderState.Failed || _disposed || (_eof && _count == 0);
        }
    }

    public void Open(string path)
    {
        if (_state != VideoDecoderState.Idle) throw new InvalidOperationException("a decoder opens one file");
        _state = VideoDecoderState.Preparing;
        var thread = new Thread(() => Run(path)) { IsBackground = true, Name = "video decoder" };
        thread.Start();
    }

    /// <summary>
    /// False means no frame is waiting, either because decoding is behind or because it ended;
    /// finished tells the two apart.
    /// </summary>
    public bool TryTakeFrame(Span<byte> rgba)
    {
        lock (_lock)
        {
            if (_count == 0) return false;
            var slot = _slots[_head];
            // Copied inside the lock, since the slot may be refilled once _head moves on. A
            // shorter span gets only the first bytes; a longer one keeps its tail unchanged.
            slot.AsSpan(0, Math.Min(slot.Length, rgba.Length)).CopyTo(rgba);
            _head = (_head + 1) % _slots.Length;
            _count--;
            Monitor.PulseAll(_lock);
            return true;
        }
    }

    /// <summary>
    /// The order matters: Probe sets the size that ReadFrames scales to, and the sound is in place
    /// before the first frame makes the state Ready.
    /// </summary>
    void Run(string path)
    {
        try
        {
            if (!File.Exists(path)) { Fail($"no video file at {path}"); return; }
            // The prefix makes ffmpeg take the name as a local file, not as an option or another
            // protocol.
            string input = "file:" + Path.GetFullPath(path);
            if (!Probe(input)) return;
            sound = DecodeSound(input);
            if (_disposed) return;
            ReadFrames(input);
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    bool Probe(string input)
    {
        var (fields, problem) = ProbeInput(input, p => Launch(p));
        if (problem != null) { Fail(problem); return false; }
        int w = ParseInt(fields, "width"), h = ParseInt(fields, "height");
        double rate = ParseRate(fields.GetValueOrDefault("avg_frame_rate"));
        if (rate <= 0) rate = ParseRate(fields.GetValueOrDefault("r_frame_rate"));
        if (rate <= 0 || rate > 240) rate = 30;
        // Fit inside the cap, keeping the picture's shape; even sizes suit every scaler.
        double k = Math.Min(1.0, Math.Min((double)MaxWidth / w, (double)MaxHeight / h));
        width = Math.Max(2, (int)(w * k) & ~1);
        height = Math.Max(2, (int)(h * k) & ~1);
        frameRate = rate;
        frameCount = Math.Min(ParseInt(fields, "nb_read_packets"), (long)(MaxSeconds * rate));
        return true;
    }

    /// <summary>
    /// Whether a downloaded file plays: ffprobe reads the container to its end, counting the video's packets, and
    /// any error it reports (no moov atom, a truncated file, garbage after the first box) refuses the file. Null
    /// when it plays, else why not. Blocks for the probe: call it off the frame loop.
    /// </summary>
    public static string? CheckPlayable(string path)
    {
        var (_, problem) = ProbeInput("file:" + Path.GetFullPath(path), static psi => LaunchChild(psi, out _));
        return problem;
    }

    static (Dictionary<string, string> fields, string? problem) ProbeInput(string input, Func<ProcessStartInfo, Process?> launch)
    {
        var fields = new Dictionary<string, string>();
        if (ffprobePath == null) return (fields, "ffprobe is not installed (not found on PATH)");
        var psi = Start(ffprobePath, "-v", "error", "-select_streams", "v:0", "-count_packets",
            "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,nb_read_packets",
            "-of", "default=noprint_wrappers=1", input);
        using var p = launch(psi);
        if (p == null) return (fields, "ffprobe could not be started");
        try
        {
            var outText = p.StandardOutput.ReadToEndAsync();
            var errText = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(ProbeLimit)) { Kill(p); return (fields, "ffprobe took too long"); }
            p.WaitForExit();
            foreach (var line in outText.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int eq = line.IndexOf('=');
                if (eq > 0) fields[line[..eq]] = line[(eq + 1)..];
            }
            string errors = errText.Result;
            if (p.ExitCode != 0 || ParseInt(fields, "width") <= 0 || ParseInt(fields, "height") <= 0)
                return (fields, FirstLine(errors, "not a video"));
            if (ParseInt(fields, "nb_read_packets") <= 0) return (fields, "the video has no pictures");
            if (!string.IsNullOrWhiteSpace(errors)) return (fields, FirstLine(errors, "damaged"));
            return (fields, null);
        }
        finally
        {
            Forget(p);
        }
    }

    AudioClip? DecodeSound(string input)
    {
        if (ffmpegPath == null) return null;
        var psi = Start(ffmpegPath, "-v", "error", "-nostdin", "-i", input, "-vn", "-f", "f32le", "-ac", "2",
            "-ar", AudioEngine.SampleRate.ToString(CultureInfo.InvariantCulture), "-t", MaxSeconds.ToString(CultureInfo.InvariantCulture), "-");
        using var p = Launch(psi, quiet: true);
        if (p == null) return null;
        // Sized from the probe's length up front: a stream left to grow by doubling makes several times the
        // soundtrack's size in large-object garbage for every trailer played.
        double seconds = frameRate > 0 && frameCount > 0 ? Math.Min(MaxSeconds, frameCount / frameRate) : 0;
        using var pcm = new MemoryStream((int)((seconds + 0.5) * AudioEngine.SampleRate * 2 * sizeof(float)));
        try
        {
            _ = p.StandardError.ReadToEndAsync();
            p.StandardOutput.BaseStream.CopyTo(pcm);
            p.WaitForExit();
        }
        finally
        {
            Forget(p);
        }
        int floats = (int)(pcm.Length / 4) & ~1;
        if (floats == 0) return null; // a silent trailer is fine
        var samples = new float[floats];
        Buffer.BlockCopy(pcm.GetBuffer(), 0, samples, 0, floats * 4);
        return new AudioClip("video sound", AudioEngine.SampleRate, 2, samples);
    }

    void ReadFrames(string input)
    {
        var args = new List<string> { "-v", "error", "-nostdin", "-i", input, "-an", "-t", MaxSeconds.ToString(CultureInfo.InvariantCulture) };
        args.AddRange(new[] { "-vf", $"scale={width}:{height}", "-f", "rawvideo", "-pix_fmt", "rgba", "-" });
        if (ffmpegPath == null) { Fail("ffmpeg is not installed (not found on PATH)"); return; }
        var psi = Start(ffmpegPath, args.ToArray());
        using var p = Launch(psi);
        if (p == null) return;
        try
        {
            ReadFrames(p);
        }
        finally
        {
            Forget(p);
        }
    }

    void ReadFrames(Process p)
    {
        var errText = p.StandardError.ReadToEndAsync();
        int frameBytes = width * height * 4;
        lock (_lock)
        {
            _slots = new byte[QueueFrames][];
            for (int i = 0; i < _slots.Length; i++) _slots[i] = new byte[frameBytes];
        }
        var stdout = p.StandardOutput.BaseStream;
        long frames = 0;
        while (!_disposed)
        {
            byte[] slot;
            lock (_lock)
            {
                while (_count == _slots.Length && !_disposed) Monitor.Wait(_lock);
                if (_disposed) break;
                slot = _slots[(_head + _count) % _slots.Length];
            }
            int got = stdout.ReadAtLeast(slot, frameBytes, throwOnEndOfStream: false);
            if (got < frameBytes) break;
            lock (_lock)
            {
                _count++;
                frames++;
                if (_state == VideoDecoderState.Preparing) _state = VideoDecoderState.Ready;
            }
        }
        if (_disposed) return;
        p.WaitForExit();
        if (frames == 0) { Fail(FirstLine(errText.Result, "the video has no pictures")); return; }
        lock (_lock)
        {
            _eof = true;
            // The probe may count differently from what decodes; the end card goes by what was shown.
            if (frameCount <= 0 || frameCount > frames) frameCount = frames;
        }
    }

    static ProcessStartInfo Start(string program, params string[] args)
    {
        // Arguments one by one, no shell: a file name is never read as a command.
        var psi = new ProcessStartInfo(SetPriv != null && SetSid != null ? SetPriv : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        if (SetPriv != null && SetSid != null)
            foreach (var a in new[] { "--pdeathsig", "KILL", "--", SetSid, "--", program }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Starts a child and counts it among the live ones; null when it could not start.</summary>
    static Process? LaunchChild(ProcessStartInfo psi, out string? problem)
    {
        problem = null;
        Process p;
        lock (Live)
        {
            try
            {
                p = Process.Start(psi) ?? throw new InvalidOperationException("no process");
            }
            catch (Exception e)
            {
                problem = $"{psi.FileName} could not be started ({e.Message})";
                return null;
            }
            Live.Add(p);
        }
        return p;
    }

    static void Forget(Process p)
    {
        lock (Live) Live.Remove(p);
    }

    /// <summary>Kills every decoder child still alive, with its group: on every way out of the game.</summary>
    public static int KillAll()
    {
        Process[] all;
        lock (Live)
        {
            all = Live.ToArray();
            Live.Clear();
        }
        foreach (var p in all) Kill(p);
        return all.Length;
    }

    /// <summary>Makes sure no child outlives the process: a normal end, an unhandled exception, a signal's exit.</summary>
    public static void KillAllOnExit()
    {
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => KillAll();
        AppDomain.CurrentDomain.UnhandledException += static (_, _) => KillAll();
    }

    Process? Launch(ProcessStartInfo psi, bool quiet = false)
    {
        if (_disposed) return null;
        var p = LaunchChild(psi, out var problem);
        if (p == null)
        {
            if (!quiet) Fail(problem!);
            return null;
        }
        lock (_lock)
        {
            if (_disposed) { Kill(p); Forget(p); p.Dispose(); return null; }
            _children.Add(p);
        }
        return p;
    }

    void Fail(string why)
    {
        lock (_lock)
        {
            // The first failure is kept, and errors caused by disposal are ignored.
            if (_disposed || _state == VideoDecoderState.Failed) return;
            _error = why;
            _state = VideoDecoderState.Failed;
            Monitor.PulseAll(_lock);
        }
    }

    static void Kill(Process p)
    {
        try
        {
            if (p.HasExited) return;
            // The child leads its own group (through setsid): the whole group goes at once.
            if (SetPriv != null && SetSid != null && OperatingSystem.IsLinux()) _ = kill(-p.Id, 9);
            p.Kill(entireProcessTree: true);
        }
        catch (Exception) { /* already gone */ }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>
    /// Gives 0 for a missing, non-numeric or overflowing value, which callers treat as unknown.
    /// </summary>
    static int ParseInt(Dictionary<string, string> f, string key) =>
        f.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>
    /// Accepts a fraction or a plain number: "30000/1001" gives about 29.97, "25" gives 25, and a
    /// zero divisor or bad text gives 0.
    /// </summary>
    static double ParseRate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int slash = text.IndexOf('/');
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double r) ? r : 0;
        if (!double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out double a)) return 0;
        if (!double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double b) || b == 0) return 0;
        return a / b;
    }

    static string FirstLine(string text, string fallback)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? fallback : line;
    }

    public void Dispose()
    {
        Process[] children;
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            // Copied under the lock and killed outside it, so the lock is not held during the
            // kills.
            children = _children.ToArray();
            _children.Clear();
            Monitor.PulseAll(_lock);
        }
        foreach (var p in children) Kill(p);
    }
}
