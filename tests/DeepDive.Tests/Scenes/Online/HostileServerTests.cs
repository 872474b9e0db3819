using DeepDive.Ads;
using DeepDive.Desktop;
using DeepDive.Desktop.Video;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Net;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.Video;
using DeepDive.Services;
using Microsoft.AspNetCore.Http;

namespace DeepDive.Tests.Scenes.Online;

/// <summary>
/// A server that means harm, one mode a row: whatever it serves, the game writes nothing outside its data folder,
/// holds no more than its caps, keeps no file that will not play, and goes on playing.
/// </summary>
public class HostileServerTests
{
    public static TheoryData<string> Modes() => new() { "flood", "mixed bad media", "picture bombs", "escapes in ids", "redirects to other hosts", "slow drip" };

    /// <summary>A PNG whose header claims 12000x12000 pixels (half a gigabyte to decode) in a few bytes.</summary>
    static byte[] PngBomb()
    {
        var png = (byte[])HostileServer.GoodIcon.Clone();
        // IHDR's width and height, right after the signature and the chunk's length and type.
        foreach (int at in new[] { 16, 20 }) { png[at] = 0; png[at + 1] = 0; png[at + 2] = 0x2E; png[at + 3] = 0xE0; }
        return png;
    }

    /// <summary>A JPEG whose frame header claims 12000x12000 pixels.</summary>
    static byte[] JpegBomb() =>
    [
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC0, 0x00, 0x11, 8, 0x2E, 0xE0, 0x2E, 0xE0, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
        .. new byte[4096],
        0xFF, 0xD9,
    ];

    static IEnumerable<(string, string, string)> Flood(int count)
    {
        for (int i = 0; i < count; i++) yield return ($"Flood{i}_ENGLISH", "/m/TRAILER_good.mp4", "/m/good.png");
    }

    [Fact]
    public void Icons_decode_off_the_frame_loop()
    {
        using var rig = new OnlineRig();
        int frameThread = Environment.CurrentManagedThreadId;
        var onFrameThread = 0;
        var decodes = 0;
        var returned = 0;
        using var held = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        // Opens the gate should a frame wait on a held decode, so that a broken loop fails instead of hanging the suite.
        using var guard = new Timer(_ => gate.Set(), null, TimeSpan.FromSeconds(60), Timeout.InfiniteTimeSpan);
        try
        {
            var f = rig.Start(loadingScreen: false, beforeBuild: () =>
                ImageDecoding.decode = bytes =>
                {
                    // A slow decoder, as a big picture on a slow machine would be: held until the test lets it go.
                    Interlocked.Increment(ref decodes);
                    if (Environment.CurrentManagedThreadId == frameThread) Interlocked.Increment(ref onFrameThread);
                    else
                    {
                        held.Set();
                        gate.Wait();
                    }
                    Interlocked.Increment(ref returned);
                    return RaylibImageDecoder.Decode(bytes);
                });
            Assert.True(rig.Until(() => held.IsSet, holdFrames: false), "an icon is being decoded");
            // The frames go on while the decode is held.
            f.host.Steps(60);
            Assert.Equal(0, Volatile.Read(ref returned));
            gate.Set();
            rig.Settled();
            Assert.True(decodes > 0);
            Assert.Equal(0, onFrameThread);
            // Decoded by the time the downloads are ready: taking the sprite decodes nothing on the frame.
            int before = decodes;
            Assert.NotNull(f.s.trailers.LoadAd("CoralRush_ENGLISH").icon);
            Assert.Equal(before, decodes);
        }
        finally
        {
            gate.Set();
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public async Task A_hostile_server_cannot_fill_the_disk_plant_files_or_break_the_game(string mode)
    {
        await using var server = HostileServer.Start();
        await using var other = HostileServer.Start();
        server.Bytes("/m/TRAILER_good.mp4", HostileServer.GoodTrailer, "video/mp4").Bytes("/m/good.png", HostileServer.GoodIcon, "image/png");
        other.Bytes("/m/TRAILER_good.mp4", HostileServer.GoodTrailer, "video/mp4");
        using var rig = new OnlineRig(makerServer: false) { siteAddress = server.BaseAddress };
        // The requests' limits and the drip keep the time of this clock: it stands still while the test looks at the frames,
        // then moves a frame's time each frame.
        var clock = mode == "slow drip" ? rig.HeldClock() : null;
        long cacheCap = OnlineLimits.DefaultCachedBytes;
        var limits = () => { };
        switch (mode)
        {
            case "flood":
                server.Rows(Flood(400));
                cacheCap = 6 * (HostileServer.GoodTrailer.Length + HostileServer.GoodIcon.Length) - 1000;
                limits = () => OnlineLimits.CachedBytes = cacheCap;
                break;
            case "mixed bad media":
                server.Bytes("/m/TRAILER_truncated.mp4", HostileServer.GoodTrailer[..(HostileServer.GoodTrailer.Length / 2)])
                    .Bytes("/m/TRAILER_garbage.mp4", [.. HostileServer.GoodTrailer[..32], .. Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7919 >> 3))])
                    .Bytes("/m/noise.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. new byte[3000]])
                    .Rows([("Good_ENGLISH", "/m/TRAILER_good.mp4", "/m/good.png"), ("Truncated_ENGLISH", "/m/TRAILER_truncated.mp4", "/m/good.png"),
                        ("Garbage_ENGLISH", "/m/TRAILER_garbage.mp4", "/m/good.png"), ("NoisyIcon_ENGLISH", "/m/TRAILER_good.mp4", "/m/noise.png")]);
                break;
            case "picture bombs":
                server.Bytes("/m/bomb.png", PngBomb(), "image/png").Bytes("/m/bomb.jpg", JpegBomb(), "image/jpeg")
                    .Rows([("PngBomb_ENGLISH", "/m/TRAILER_good.mp4", "/m/bomb.png"), ("JpegBomb_ENGLISH", "/m/TRAILER_good.mp4", "/m/bomb.jpg")]);
                break;
            case "escapes in ids":
                server.Rows([("Evil\u001b]0;owned\u0007\u001b[2J_ENGLISH", "/m/TRAILER_good.mp4", "/m/good.png"), ("Fine_ENGLISH", "/m/TRAILER_good.mp4", "/m/good.png")],
                    name: "Name\u001b[31m\u009b2J");
                break;
            case "redirects to other hosts":
                server.On("/r/TRAILER_away.mp4", ctx => { ctx.Response.Redirect(other.Url("/m/TRAILER_good.mp4")); return Task.CompletedTask; })
                    .On("/r/TRAILER_home.mp4", ctx => { ctx.Response.Redirect("/m/TRAILER_good.mp4"); return Task.CompletedTask; })
                    .Rows([("Away_ENGLISH", "/r/TRAILER_away.mp4", "/m/good.png"), ("Home_ENGLISH", "/r/TRAILER_home.mp4", "/m/good.png")]);
                break;
            case "slow drip":
                server.On("/m/TRAILER_drip.mp4", async ctx =>
                {
                    ctx.Response.ContentLength = HostileServer.GoodTrailer.Length;
                    // A first 16 KB gets past the file's buffer to the disk; then 2 KB every 40 ms of the clock.
                    for (int at = 0, n = 16384; at < HostileServer.GoodTrailer.Length; at += n, n = 2048)
                    {
                        await ctx.Response.Body.WriteAsync(HostileServer.GoodTrailer.AsMemory(at, Math.Min(n, HostileServer.GoodTrailer.Length - at)), ctx.RequestAborted);
                        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                        await Task.Delay(TimeSpan.FromMilliseconds(40), clock!, ctx.RequestAborted);
                    }
                }).Rows([("Drip_ENGLISH", "/m/TRAILER_drip.mp4", "/m/good.png")]);
                limits = () => OnlineLimits.Video = HttpLimits.Seconds(1.5, OnlineLimits.DefaultVideo.maxBytes);
                break;
        }
        var f = rig.Start(loadingScreen: false, httpClock: clock, beforeBuild: () =>
        {
            // The desktop's own checks: ffprobe reads each trailer to its end, raylib decodes each icon.
            VideoBackend.check = FfmpegVideoDecoder.CheckPlayable;
            ImageDecoding.decode = RaylibImageDecoder.Decode;
            limits();
        });
        bool Streamed() => Directory.GetFiles(rig.dataDir, "Drip_ENGLISH.mp4.tmp-*").Any(t => new FileInfo(t) is { Exists: true, Length: > 0 });
        bool streamedToFile = false;
        if (clock != null)
        {
            // The drip's first bytes are in, and it goes no further while the clock stands: frame after frame goes by with
            // its request in flight, none waiting for it.
            Assert.True(rig.Until(Streamed, holdFrames: false), "the drip begins, and frames step while it is out");
            streamedToFile = true;
            var drip = Assert.Single(rig.Sent(), r => r.url.EndsWith("/m/TRAILER_drip.mp4", StringComparison.Ordinal));
            for (int i = 0; i < 60; i++)
            {
                f.host.Step();
                Assert.True(drip.isRunning, "the drip ended within a frame");
            }
        }
        Assert.True(rig.Until(() =>
        {
            clock?.Advance(TimeSpan.FromSeconds(f.host.frameTime));
            return rig.Logged(RequestMyAds.ReadyMessage);
        }, 40, holdFrames: false), "the catalogue's downloads end");
        var trailers = f.s.trailers.adInfo.Keys.Order().ToArray();
        var icons = f.s.icons.adInfo.Keys.Order().ToArray();
        switch (mode)
        {
            case "flood":
                Assert.True(rig.Logged($"Refused {400 - OnlineLimits.DefaultCatalogueRows} catalogue rows beyond the first {OnlineLimits.DefaultCatalogueRows}"));
                Assert.InRange(trailers.Length, 4, 6);
                Assert.Contains(f.log.Entries, e => e.Message.StartsWith("Could not cache video Flood", StringComparison.Ordinal) && e.Message.Contains("bytes allowed"));
                Assert.InRange(server.Hits("/m/TRAILER_good.mp4"), trailers.Length, OnlineLimits.DefaultCatalogueRows);
                Assert.InRange(server.mostAtOnce, 1, OnlineLimits.DefaultDownloadsAtOnce);
                Assert.InRange(f.s.trailers.mostTransfersAtOnce, 1, OnlineLimits.DefaultDownloadsAtOnce);
                break;
            case "mixed bad media":
                Assert.Equal(["Good_ENGLISH", "NoisyIcon_ENGLISH"], trailers);
                // An icon only for a trailer that is kept; noise with a PNG signature is no icon.
                Assert.Equal(["Good_ENGLISH"], icons);
                Assert.True(rig.Logged("Could not cache video Truncated_ENGLISH") && rig.Logged("Could not cache video Garbage_ENGLISH"));
                // A cached trailer that will not play (damaged on the disk since) is evicted and fetched again.
                File.WriteAllBytes(Path.Combine(rig.dataDir, "Good_ENGLISH.mp4"), HostileServer.GoodTrailer[..64]);
                f.s.trailers.Unplayable("Good_ENGLISH", "moov atom not found");
                Assert.False(f.s.trailers.adInfo.ContainsKey("Good_ENGLISH"));
                Assert.True(rig.Until(() => f.s.trailers.adInfo.ContainsKey("Good_ENGLISH") && f.s.icons.adInfo.ContainsKey("Good_ENGLISH")));
                Assert.Equal(HostileServer.GoodTrailer, File.ReadAllBytes(Path.Combine(rig.dataDir, "Good_ENGLISH.mp4")));
                break;
            case "picture bombs":
                Assert.Equal(["JpegBomb_ENGLISH", "PngBomb_ENGLISH"], trailers);
                Assert.Empty(icons);
                Assert.Equal(2, f.log.Entries.Count(e => e.Message.Contains("claims 12000x12000 pixels")));
                // The ad still plays, with the plain download button.
                Assert.Null(f.s.trailers.LoadAd("PngBomb_ENGLISH").icon);
                break;
            case "escapes in ids":
                Assert.Equal(["Fine_ENGLISH"], trailers);
                // What the terminal shows of every line: no escape sequence is left to retitle or clear it.
                var terminal = new StringWriter();
                var sink = new ConsoleLogSink(terminal, terminal);
                foreach (var e in f.log.Entries) sink.Write(e.Level, e.Message);
                Assert.Contains("Evil\\u001B]0;owned", terminal.ToString());
                Assert.DoesNotContain(terminal.ToString(), c => char.IsControl(c) && c is not '\n' and not '\r');
                break;
            case "redirects to other hosts":
                Assert.Equal(["Home_ENGLISH"], trailers);
                Assert.Equal(0, other.Hits("/m/TRAILER_good.mp4"));
                Assert.Contains(f.log.Entries, e => e.Message.Contains("refused a redirect from " + server.Url("/r/TRAILER_away.mp4")));
                break;
            case "slow drip":
                Assert.Empty(trailers);
                Assert.True(streamedToFile, "the body goes to its file as it comes, not into memory");
                Assert.Contains(f.log.Entries, e => e.Message.Contains("timed out after 1.5 s"));
                break;
        }
        // Whatever the mode: nothing beside the data folder, no temporary left, every kept file plays, within the cap.
        Assert.Empty(rig.Outside());
        Assert.DoesNotContain(f.log.Entries, e => e.Message.Contains("Exception"));
        var files = Directory.GetFiles(rig.dataDir);
        Assert.All(files, file => Assert.Matches(@"[/\\][A-Za-z0-9_]+\.(mp4|png)$", file));
        Assert.All(files.Where(x => x.EndsWith(".mp4")), file => Assert.Null(AdCache.CheckVideo(file)));
        Assert.All(files.Where(x => x.EndsWith(".png")), file => Assert.Null(AdCache.CheckIcon(file)));
        Assert.InRange(files.Sum(x => new FileInfo(x).Length), 0, cacheCap);
        OnlineStartTests.Plays(f);
    }
}
