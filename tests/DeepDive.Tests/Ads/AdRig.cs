using DeepDive.Desktop.Video;
using DeepDive.Platform.AdNetwork;
using DeepDive.Platform.AdNetwork.Demo;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Net;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Platform.Video;
using DeepDive.Server;
using DeepDive.Tests.Scenes;
using DeepDive.Tests.Desktop.Video;
using Microsoft.Extensions.Time.Testing;

namespace DeepDive.Tests.Ads;

/// <summary>
/// The real scene against the maker's real server on loopback, with the demo ad network and real video decoding,
/// all on the game's clock: the server's delays and impressions count the frames' time, each frame waits for the
/// answers and the decoded frames it asked for, and nothing waits on the wall clock.
/// </summary>
public sealed class AdRig : IDisposable
{
    /// <summary>How long a frame may wait for the server's answers before the test counts them lost.</summary>
    static readonly TimeSpan AnswerPatience = TimeSpan.FromSeconds(10);

    public readonly MakerServer server;
    public readonly DemoAdNetwork network;
    public readonly SceneFixture f;
    public readonly FakeTimeProvider clock = new(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
    public readonly List<string> opened = new();
    readonly HttpClientTransport _http = new();

    sealed class Recorder(List<string> opened) : DeepDive.Services.IUrlOpener
    {
        public void Open(Uri address) => opened.Add(address.AbsoluteUri);
    }

    /// <summary>A creative's length in the tests: long enough to close it early.</summary>
    public const double CreativeSeconds = 2.5;

    /// <param name="language">The network's language; by default English whatever the game's.</param>
    public AdRig(string? profile = null, string region = "US", Action? beforeBuild = null, Func<string>? language = null)
    {
        var ads = DeepDive.Server.Ads.AdNetworkSettings.ForProfile(DeepDive.Server.ServerProfiles.Resolve(profile))
            with { CreativeSeconds = CreativeSeconds, LoadDelay = TimeSpan.Zero, Clock = clock };
        server = MakerServer.StartAsync(new MakerServerOptions { Profile = profile, AdNetwork = ads }).GetAwaiter().GetResult();
        network = new DemoAdNetwork(server.BaseAddress, region, language ?? (static () => "en"), _http);
        f = new SceneFixture(beforeBuild: () =>
        {
            Prefs.SetInt("InputType", (int)DeepDive.Gameplay.SwimingBehaviour.InputType.accelerometer);
            AdNetworkBackend.network = network;
            VideoBackend.create = static () => new InStepDecoder(new FfmpegVideoDecoder());
            DeviceRegion.code = region;
            DeepDive.Ads.AdsManagement.privacyPolicyUrl = new Uri(server.BaseAddress, DeepDive.Site.Contract.SitePaths.Privacy).AbsoluteUri;
            DeepDive.Services.ExternalLinks.opener = new Recorder(opened);
            beforeBuild?.Invoke();
        });
    }

    public DeepDive.Scenes.AdsRefs ads => f.s.ads;

    /// <summary>One frame; the server's clock moves with the game's, and the answers to what the frame sent are in before the next.</summary>
    public void Frame()
    {
        f.host.Step();
        clock.Advance(TimeSpan.FromSeconds(f.host.frameTime));
        Assert.True(SpinWait.SpinUntil(() => network.answered, AnswerPatience), "the demo network's answers came");
    }

    /// <summary>Frames until the condition holds; false if it did not within the game seconds.</summary>
    public bool Until(Func<bool> condition, float gameSeconds = 60f)
    {
        int frames = (int)(gameSeconds / f.host.frameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Frames for this many seconds of the game's clock.</summary>
    public void Seconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / f.host.frameTime);
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Waits until the network has initialised and holds a loaded ad (or a failed one).</summary>
    public void NetworkSettled() =>
        Assert.True(Until(() => ads.manager.netRewardBasedVideo is { } a && (a.ready || a.failed), 5f), "the network answered its first load");

    public void Click(Button b) => f.Click(b);

    public void Dispose()
    {
        f.Dispose();
        _http.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
