using System.Diagnostics;
using DeepDive.Ads;
using DeepDive.Scenes;

namespace DeepDive.Desktop.Video;

/// <summary>
/// The benchmark's trailer situation: a trailer the size of the maker's (640×360, H.264 and AAC, 30 s) made once
/// with ffmpeg, played as a rewarded in-house ad over the title.
/// </summary>
public static class TrailerScenario
{
    public const int Width = 640, Height = 360, Rate = 30, Seconds = 30;

    sealed class OneTrailer(string path) : IAdCatalogue
    {
        public int videoCount => 1;
        public int iconCount => 1;
        public InHouseAd LoadRandomAd() => new("TRAILER_Benchmark_ENGLISH", path, "https://example.com/", null, "DOWNLOAD", "Benchmark Trailer");
        // The benchmark's own file: nothing to evict or fetch again.
        public void Unplayable(string id, string why) { }
    }

    /// <summary>The trailer's file, made when missing; null with the reason when ffmpeg cannot make it.</summary>
    public static string? Make(out string? error, int seconds = Seconds)
    {
        error = null;
        var path = Path.Combine(Path.GetTempPath(), $"deepdive-benchmark-trailer-{Width}x{Height}-{Rate}-{seconds}.mp4");
        if (File.Exists(path)) return path;
        if (FfmpegVideoDecoder.ffmpegPath is not { } ffmpeg) { error = "ffmpeg is not installed (not found on PATH)"; return null; }
        var psi = new ProcessStartInfo(ffmpeg) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate={Rate}",
            "-f", "lavfi", "-i", "sine=frequency=330:sample_rate=44100", "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", path + ".part.mp4",
        }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) { error = $"ffmpeg could not make the trailer: {err.Trim()}"; return null; }
        }
        catch (Exception e)
        {
            error = $"ffmpeg is needed for --scenario trailer ({e.Message})";
            return null;
        }
        File.Move(path + ".part.mp4", path, overwrite: true);
        return path;
    }

    /// <summary>Asks for a rewarded ad the way a button does, served by the in-house player with this trailer.</summary>
    public static void Start(SceneRefs scene, string trailer)
    {
        var manager = scene.ads.manager;
        scene.ads.fake.adsDownloader = new OneTrailer(trailer);
        manager.hasCheckedInternetFake = true;
        manager.myAdFrequency = 1f;
        AdsManagement.ShowRewardedAd(null, null);
    }
}
