using System.Diagnostics;

namespace DeepDive.Tests.Desktop.Video;

/// <summary>Small video files made once per test run with ffmpeg, in a folder of their own.</summary>
public static class TestVideos
{
    static readonly Lazy<string> Folder = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "deepdive-test-videos-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        return dir;
    });

    /// <summary>A moving test picture with a tone: <paramref name="seconds"/> long at <paramref name="rate"/> frames a second.</summary>
    public static string Clip(double seconds, int rate = 10, int w = 64, int h = 48, bool sound = true)
    {
        var path = Path.Combine(Folder.Value, $"clip-{seconds}-{rate}-{w}x{h}-{sound}.mp4");
        if (File.Exists(path)) return path;
        var args = new List<string> { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", $"testsrc=size={w}x{h}:rate={rate}" };
        if (sound) args.AddRange(new[] { "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100" });
        args.AddRange(new[] { "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c:v", "libx264", "-pix_fmt", "yuv420p" });
        if (sound) args.AddRange(new[] { "-c:a", "aac" });
        args.Add(path);
        Run("ffmpeg", args);
        return path;
    }

    /// <summary>A file named like a trailer that holds no video: the head of a real one, cut and scrambled.</summary>
    public static string Damaged()
    {
        var path = Path.Combine(Folder.Value, "damaged.mp4");
        if (File.Exists(path)) return path;
        var bytes = File.ReadAllBytes(Clip(1));
        var rng = new Random(7);
        var cut = bytes.AsSpan(0, Math.Min(bytes.Length, 600)).ToArray();
        for (int i = 40; i < cut.Length; i++) cut[i] = (byte)rng.Next(256);
        File.WriteAllBytes(path, cut);
        return path;
    }

    static void Run(string program, List<string> args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
    }
}
