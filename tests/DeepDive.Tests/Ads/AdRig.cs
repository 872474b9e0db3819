using DeepDive.Desktop.Video;
using DeepDive.Platform.AdNetwork;
using DeepDive.Platform.AdNetwork.Demo;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Platform.Video;
using DeepDive.Server;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Ads;

/// <summary>The real scene against the maker's real server on loopback, with the demo ad network and real video decoding.</summary>
public sealed class AdRig : IDisposable
{
    public readonly MakerServer server;
    public readonly DemoAdNetwork network;
    public readonly SceneFixture f;
    public readonly List<string> opened = new();

    sealed class Recorder(List<string> opened) : DeepDive.Services.IUrlOpener
    {
        public void Open(Uri address) => opened.Add(address.AbsoluteUri);
    }

    /// <summary>A creative's length in the tests: long enough to close it early, short enough to wait for.</summary>
    public const double CreativeSeconds = 2.5;

    public AdRig(string? profile = null, string region = "US", Action? beforeBuild = null)
    {
        var ads = DeepDive.Server.Ads.AdNetworkSettings.ForProfile(DeepDive.Server.ServerProfiles.Resolve(profile)) with { CreativeSeconds = CreativeSeconds };
        server = MakerServer.StartAsync(new MakerServerOptions { Profile = profile, AdNetwork = ads }).GetAwaiter().GetResult();
        network = new DemoAdNetwork(server.BaseAddress, region, "en");
        f = new SceneFixture(beforeBuild: () =>
        {
            Prefs.SetInt("InputType", (int)DeepDive.Gameplay.SwimingBehaviour.InputType.accelerometer);
            AdNetworkBackend.network = network;
            VideoBackend.create = static () => new FfmpegVideoDecoder();
            DeviceRegion.code = region;
            DeepDive.Ads.AdsManagement.privacyPolicyUrl = new Uri(server.BaseAddress, DeepDive.Site.Contract.SitePaths.Privacy).AbsoluteUri;
            DeepDive.Services.ExternalLinks.opener = new Recorder(opened);
            beforeBuild?.Invoke();
        });
    }

    public DeepDive.Scenes.AdsRefs ads => f.s.ads;

    /// <summary>One frame, with a little wall time for the server, the HTTP threads and ffmpeg.</summary>
    public void Frame()
    {
        f.host.Step();
        Thread.Sleep(1);
    }

    /// <summary>Frames until the condition holds; false if it did not within the game seconds or the wall limit.</summary>
    public bool Until(Func<bool> condition, float gameSeconds = 60f, double wallSeconds = 30)
    {
        var wall = DateTime.UtcNow.AddSeconds(wallSeconds);
        int frames = (int)(gameSeconds / f.host.frameTime);
        for (int i = 0; i < frames && DateTime.UtcNow < wall; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Frames for this long in real time, the frame clock kept to the wall clock (the network counts in real time).</summary>
    public void RealSeconds(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            f.host.Step();
            Thread.Sleep((int)(f.host.frameTime * 1000));
        }
    }

    /// <summary>Waits until the network has initialised and holds a loaded ad (or a failed one).</summary>
    public void NetworkSettled() =>
        Assert.True(Until(() => ads.manager.netRewardBasedVideo is { } a && (a.ready || a.failed), wallSeconds: 15), "the network answered its first load");

    public void Click(Button b) => f.Click(b);

    public void Dispose()
    {
        f.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
