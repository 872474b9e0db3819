using DeepDive.Platform.Devices;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Net;
using DeepDive.Server;
using DeepDive.Services;
using DeepDive.Tests.Scenes.Online;

namespace DeepDive.Tests.Services;

public class ProbeAndVersionTests
{
    static int Answers(OnlineRig rig) =>
        rig.f.log.Entries.Count(e => e.Message is InternetChecker.ConnectedMessage or InternetChecker.DisconnectedMessage);

    static Platform.UI.Button Button(OnlineRig rig, string name)
    {
        var buttons = new List<Platform.UI.Button>();
        rig.f.s.updateWindow.GetComponentsInChildren(buttons);
        return buttons.Single(b => b.name == name);
    }

    static bool PageExists(string url)
    {
        using var http = new HttpClient();
        return http.GetAsync(url).GetAwaiter().GetResult().IsSuccessStatusCode;
    }

    [Fact]
    public void The_probe_follows_the_server_away_through_a_hang_and_back()
    {
        using var rig = new OnlineRig();
        var f = rig.Start(loadingScreen: false, beforeBuild: () => OnlineLimits.Probe = HttpLimits.Seconds(1, 0));
        Assert.True(rig.Until(() => InternetChecker.IsConnected));
        int port = rig.server!.BaseAddress.Port;

        // A server that takes the connection and never answers: the flag holds, and no next probe starts, until the limit.
        rig.StopServer();
        rig.StartServer(ServerProfiles.NoAnswer, port: port);
        int answered = Answers(rig);
        f.Seconds(InternetChecker.ProbeInterval + 0.5f); // the next probe is out, and hangs
        f.Seconds(InternetChecker.ProbeInterval);        // long in the game's real clock, but the request is still out
        Assert.True(InternetChecker.IsConnected);
        Assert.Equal(answered, Answers(rig));
        Assert.True(rig.Until(() => !InternetChecker.IsConnected, 5), "the time limit ends the hang");
        Assert.Equal(answered + 1, Answers(rig));

        // Nobody listening: offline at the next probe, ten seconds after the last answer.
        rig.StopServer();
        f.Seconds(InternetChecker.ProbeInterval + 0.1f);
        Assert.True(rig.Until(() => Answers(rig) == answered + 2, 5));
        Assert.False(InternetChecker.IsConnected);

        // Back: online at the next probe.
        rig.StartServer(port: port);
        f.Seconds(InternetChecker.ProbeInterval + 0.1f);
        Assert.True(rig.Until(() => InternetChecker.IsConnected, 5));
        Assert.True(f.log.Contains(InternetChecker.DisconnectedMessage));
    }

    [Theory]
    [InlineData(ServerProfiles.Normal, "1", null)]                      // the same version: nothing, not even a line
    [InlineData(ServerProfiles.Normal, "2", null)]                      // a build ahead of the store
    [InlineData(ServerProfiles.NewerVersion, "1", "Version mismatch. 2 vs 1")]
    [InlineData(ServerProfiles.NewerVersion, "1.5", null)]              // not a whole number: the check ends quietly
    [InlineData(ServerProfiles.NewerVersion, "", null)]
    public void The_version_check_warns_only_when_the_published_version_is_higher(string profile, string bundleVer, string? line)
    {
        using var rig = new OnlineRig(profile);
        var f = rig.Start(loadingScreen: false);
        f.s.versionCheck.bundleVer = bundleVer;
        rig.Settled();
        f.Seconds(1.5f);
        Assert.Equal(line != null, f.s.updateWindow.activeSelf);
        Assert.DoesNotContain(f.log.Entries, e => e.Message.StartsWith("Version mismatch") && e.Message != line);
        Assert.False(f.log.Contains("No version info"));
        if (line == null) return;
        Assert.True(f.log.Contains(line));

        // Its button opens this application's store page on the maker's server, a page that exists; "Later" puts it away.
        f.Click(Button(rig, "Update"));
        Assert.Equal([rig.server!.BaseAddress + "store/details?id=" + AppInfo.DefaultIdentifier], rig.opened);
        Assert.True(PageExists(rig.opened[0]), rig.opened[0]);
        f.Click(Button(rig, "Later"));
        Assert.False(f.s.updateWindow.activeSelf);
    }

    [Theory]
    [InlineData("com.tidewater.deepdive", "https://deepdive.example.com/store/details?id=com.tidewater.deepdive")]
    [InlineData("com.x&hl=es#top", "https://deepdive.example.com/store/details?id=com.x%26hl%3Des%23top")]
    [InlineData("a b/../c", "https://deepdive.example.com/store/details?id=a%20b%2F..%2Fc")]
    public void The_store_address_carries_the_app_id_escaped(string appId, string expected) =>
        Assert.Equal(expected, MakerSite.StorePage(appId));

    [Fact]
    public void Offline_at_the_one_second_mark_the_version_check_does_not_look_again()
    {
        using var rig = new OnlineRig(ServerProfiles.NewerVersion);
        var f = rig.Start(loadingScreen: false, beforeBuild: () => Http.client = OfflineHttpClient.instance);
        f.Seconds(1.1f);
        Assert.True(f.log.Contains("No internet connection"));
        // Online later: the check was sampled once.
        InternetChecker.IsConnected = true;
        f.Seconds(3f);
        Assert.False(f.s.updateWindow.activeSelf);
        Assert.Single(f.log.Entries, e => e.Message == "No internet connection");
    }
}
