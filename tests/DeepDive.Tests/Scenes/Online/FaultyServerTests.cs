using DeepDive.Ads;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Net;
using DeepDive.Platform.Storage;
using DeepDive.Server;
using DeepDive.Services;

namespace DeepDive.Tests.Scenes.Online;

/// <summary>Each fault profile of the maker's server: the game stays playable and keeps nothing it should not.</summary>
public class FaultyServerTests
{
    static readonly string[] Good =
        ["CoralRush_ENGLISH", "CoralRush_SPANISH", "JellyDrift_ENGLISH", "JellyDrift_SPANISH", "ReefPatrol_ENGLISH", "ReefPatrol_SPANISH"];

    static void ShortLimits()
    {
        OnlineLimits.Probe = HttpLimits.Seconds(0.5, 0);
        OnlineLimits.Configuration = HttpLimits.Seconds(0.5, OnlineLimits.DefaultConfiguration.maxBytes);
        OnlineLimits.Video = HttpLimits.Seconds(2, OnlineLimits.DefaultVideo.maxBytes);
        OnlineLimits.Icon = HttpLimits.Seconds(2, OnlineLimits.DefaultIcon.maxBytes);
    }

    /// <summary>Whatever the server did: no hook threw, every kept file is what it claims, nothing lies beside the data folder, a dive runs.</summary>
    static void StillFine(OnlineRig rig)
    {
        Assert.DoesNotContain(rig.f.log.Entries, e => e.Message.Contains("Exception"));
        foreach (var file in Directory.GetFiles(rig.dataDir))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.True(file.EndsWith(".mp4") ? AdCache.LooksLikeMp4(bytes) : file.EndsWith(".png") && AdCache.LooksLikeImage(bytes), file);
        }
        Assert.Empty(rig.Outside());
        OnlineStartTests.Plays(rig.f);
    }

    [Fact]
    public void A_broken_catalogue_loses_only_its_bad_rows_and_files()
    {
        using var rig = new OnlineRig(ServerProfiles.BrokenCatalogue);
        var f = rig.Start(loadingScreen: false);
        rig.Settled();
        var info = f.s.adInfo;
        string v = "";
        // The byte-order mark sits before the first setting: its key is read all the same, and the good
        // file's later line for it wins.
        Assert.True(info.RequestValue("FakeAdFrequency", ref v));
        Assert.Equal("50", v);
        Assert.DoesNotContain(f.log.Entries, e => e.Message.Contains('\uFEFF'));
        Assert.True(rig.Logged("Line 16 sets FakeAdFrequency again: 50 replaces 100"));
        Assert.True(info.RequestValue("CurrentVer", ref v));
        Assert.Equal("1", v);
        // A duplicate id: the good file's line wins, so the cached trailer is Coral Rush's own.
        Assert.True(rig.Logged("Catalogue line 23 lists CoralRush_ENGLISH again"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(MakerServer.DefaultContentRoot, "Media", "TRAILER_CoralRush_ENGLISH.mp4")),
            File.ReadAllBytes(Path.Combine(rig.dataDir, "CoralRush_ENGLISH.mp4")));
        string[] refused = ["Short_ENGLISH", "Short_SPANISH", "../Escape_ENGLISH", "Script_ENGLISH", "Link_ENGLISH", "File_ENGLISH"];
        foreach (var id in refused)
        {
            Assert.DoesNotContain(id, info.adKeys);
            Assert.Contains(f.log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Refused catalogue line") && e.Message.Contains($"(\"{id}\")"));
        }
        Assert.Contains(f.log.Entries, e => e.Message.StartsWith("Could not cache video Noise_ENGLISH") && e.Message.Contains("not an mp4 file"));
        Assert.True(f.log.Entries.Any(e => e.Message.Contains("exceeds the") && e.Message.Contains("Huge_ENGLISH")), "the oversized trailer");
        Assert.True(f.log.Entries.Any(e => e.Message.Contains("HTTP 404") && e.Message.Contains("Missing_ENGLISH")), "the missing one");
        // The listed ids are offered once each; only the good ones are kept.
        Assert.Equal(info.adKeys.Distinct().Count(), info.adKeys.Count);
        Assert.Equal(Good.Order(), f.s.trailers.adInfo.Keys.Order());
        Assert.Equal(Good.Order(), f.s.icons.adInfo.Keys.Order());
        Assert.False(File.Exists(Path.Combine(rig.parent, "Escape_ENGLISH.mp4")));
        StillFine(rig);
    }

    [Fact]
    public void A_restart_on_another_port_gives_the_cached_trailers_this_start_s_links()
    {
        using var rig = new OnlineRig();
        rig.Start(loadingScreen: false);
        rig.Settled();
        var before = rig.server!.BaseAddress;
        do
        {
            rig.StopServer();
            rig.StartServer();
        }
        while (rig.server!.BaseAddress.Port == before.Port);
        var now = rig.server.BaseAddress.AbsoluteUri;
        var f = rig.Start(loadingScreen: false);
        rig.Settled();
        // Nothing is downloaded again, yet no link points at the server of the first start.
        Assert.Equal(Good.Order(), f.s.trailers.adInfo.Keys.Order());
        Assert.DoesNotContain(f.log.Entries, e => e.Message.EndsWith(" descargado") && !e.Message.Contains("ya fue"));
        foreach (var id in Good) Assert.StartsWith(now + "store/", f.s.trailers.LoadAd(id).gameLink);
        Assert.All(rig.Index(StoredKeys.Trailer), e => Assert.Contains("," + now + "store/", e));
    }

    [Fact]
    public void Without_a_configuration_nothing_is_fetched_nor_pruned_and_the_version_check_waits_quietly()
    {
        using var rig = new OnlineRig();
        rig.Start(loadingScreen: false);
        rig.Settled();
        rig.StopServer();
        rig.StartServer(ServerProfiles.NoConfig);
        var f = rig.Start(loadingScreen: false);
        Assert.True(rig.Until(() => f.log.Contains(LogLevel.Error, "Failed to get info")));
        Assert.True(rig.Until(() => InternetChecker.IsConnected), "the probe still answers");
        f.Seconds(3f);
        // No retry: one request for the table in the whole process.
        Assert.Single(f.log.Entries, e => e.Message == "Failed to get info");
        Assert.False(f.s.adInfo.initialized);
        Assert.Equal(Good.Length, f.s.trailers.videoCount);
        Assert.False(f.s.updateWindow.activeSelf);
        Assert.False(f.log.Contains("No version info"));
        StillFine(rig);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_every_request_without_holding_a_frame()
    {
        using var rig = new OnlineRig(ServerProfiles.NoAnswer);
        var clock = rig.HeldClock();
        var f = rig.Start(loadingScreen: false, beforeBuild: ShortLimits, httpClock: clock);
        // The probe and the configuration go out, and the server holds them; the limits' clock stands still meanwhile.
        Assert.True(rig.Until(() => rig.Sent().Count(r => r.isRunning) >= 2, holdFrames: false), "the first requests go out, and frames step while they hang");
        var hanging = rig.Sent().Where(r => r.isRunning).ToArray();
        // Frame after frame goes by while they hang: none waits for an answer.
        for (int i = 0; i < 60; i++)
        {
            f.host.Step();
            Assert.All(hanging, r => Assert.True(r.isRunning, $"{r.url} ended within a frame"));
        }
        // Then the limits' clock moves with the game's: every request times out.
        Assert.True(rig.Until(() =>
        {
            clock.Advance(TimeSpan.FromSeconds(f.host.frameTime));
            return f.log.Contains(LogLevel.Error, "Failed to get info") && f.log.Contains(InternetChecker.DisconnectedMessage);
        }, holdFrames: false));
        Assert.All(hanging, r => Assert.False(r.isRunning));
        Assert.True(rig.Logged("timed out after 0.5 s"));
        Assert.False(InternetChecker.IsConnected);

        // While requests hang, the frames that poll them allocate nothing.
        rig.StopServer();
        rig.StartServer(ServerProfiles.NoAnswer);
        f.host.Steps(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.host.Steps(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        StillFine(rig);
    }

    [Fact]
    public void A_probe_answered_with_503_is_offline_though_the_catalogue_arrives()
    {
        using var rig = new OnlineRig(ServerProfiles.Probe503);
        var f = rig.Start(loadingScreen: false);
        rig.Settled();
        Assert.True(rig.Until(() => f.log.Contains(InternetChecker.DisconnectedMessage)));
        Assert.False(InternetChecker.IsConnected);
        Assert.Equal(Good.Length, f.s.trailers.videoCount);
        Assert.True(rig.Until(() => f.log.Contains("No internet connection")), "the version check counts it offline");
        StillFine(rig);
    }
}
