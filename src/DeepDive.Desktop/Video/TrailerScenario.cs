using System.Diagnostics;
using DeepDive.Ads;
using DeepDive.Scenes;

namespace DeepDive.Desktop.Video;

/// <summary>
/// The benchmark's trailer situation: a trailer the size of the maker's (640×360, H.264 and AAC, 30 s) made once
/// with ffmpeg for the run, played as a rewarded in-house ad over the title.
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

    /// <summary>
    /// The trailer, made by ffmpeg in a folder of this run's own (created exclusively, readable by this user only: a
    /// file planted in the shared temporary folder is never played or written through); null with the reason when
    /// ffmpeg cannot make it. <see cref="Remove"/> deletes it with its folder.
    /// </summary>
    public static string? Make(out string? error, int seconds = Seconds)
    {
        error = null;
        if (FfmpegVideoDecoder.ffmpegPath is not { } ffmpeg) { error = "ffmpeg is not installed (not found on PATH)"; return null; }
        string folder;
        try { folder = Directory.CreateTempSubdirectory("deepdive-benchmark-").FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"no folder for the benchmark's trailer could be made ({e.Message})";
            return null;
        }
        var path = Path.Combine(folder, $"trailer-{Width}x{Height}-{Rate}-{seconds}.mp4");
        var psi = new ProcessStartInfo(ffmpeg) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-v", "error", "-nostdin", "-n", "-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate={Rate}",
            "-f", "lavfi", "-i", "sine=frequency=330:sample_rate=44100", "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", path,
        }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) error = $"ffmpeg could not make the trailer: {err.Trim()}";
        }
        catch (Exception e)
        {
            error = $"ffmpeg is needed for --scenario trailer ({e.Message})";
        }
        if (error == null) return path;
        Remove(path);
        return null;
    }

    /// <summary>Deletes a trailer <see cref="Make"/> made, and its folder.</summary>
    public static void Remove(string trailer)
    {
        try { Directory.Delete(Path.GetDirectoryName(trailer)!, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
