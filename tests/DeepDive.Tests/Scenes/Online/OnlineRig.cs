using DeepDive.Ads;
using DeepDive.Platform.Core;
using DeepDive.Platform.Net;
using DeepDive.Platform.Storage;
using DeepDive.Server;
using DeepDive.Services;
using DeepDive.Tests.Scenes;
using Microsoft.Extensions.Time.Testing;

namespace DeepDive.Tests.Scenes.Online;

/// <summary>
/// The real scene against the maker's real server on a free loopback port, for as many process starts as
/// a test needs: the preferences and the data folder (with a comma in its name) carry over between them.
/// </summary>
public sealed class OnlineRig : IDisposable
{
    /// <summary>Holds the data folder and nothing else: whatever appears beside it was written outside.</summary>
    public readonly string parent = Directory.CreateTempSubdirectory("dd-online").FullName;
    public readonly string dataDir;
    public readonly MemoryPreferenceStore store = new();
    public readonly List<string> opened = new();
    public MakerServer? server;
    public SceneFixture f = null!;
    HttpClientTransport? _http;
    TrackedHttpClient? _tracked;
    Timer? _guard;

    sealed class Recorder(List<string> opened) : IUrlOpener
    {
        public void Open(Uri address) => opened.Add(address.AbsoluteUri);
    }

    /// <summary>Where the game's addresses point when no maker's server runs (another server of the test's own).</summary>
    public Uri? siteAddress;

    public OnlineRig(string? profile = null, string? content = null, bool makerServer = true)
    {
        dataDir = Path.Combine(parent, "data,folder");
        Directory.CreateDirectory(dataDir);
        if (makerServer) StartServer(profile, content);
    }

    public void StartServer(string? profile = null, string? content = null, int port = 0) =>
        server = MakerServer.StartAsync(new MakerServerOptions
        {
            Profile = profile,
            Port = port,
            ContentRoot = content ?? MakerServer.DefaultContentRoot,
        }).GetAwaiter().GetResult();

    public void StopServer()
    {
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        server = null;
    }

    /// <summary>A fresh process: statics reset, the same preferences and data folder, every address on the server.</summary>
    /// <param name="gate">Holds every request until it completes (a test that looks at the frames before any answer).</param>
    /// <param name="httpClock">Times the requests' limits (see <see cref="HeldClock"/>).</param>
    public SceneFixture Start(bool loadingScreen = true, bool offline = false, Action? beforeBuild = null, Task? gate = null, TimeProvider? httpClock = null)
    {
        f?.Dispose();
        _http?.Dispose();
        _http = offline ? null : new HttpClientTransport(gate, httpClock);
        _tracked = _http == null ? null : new TrackedHttpClient(_http);
        var address = server?.BaseAddress ?? siteAddress;
        f = new SceneFixture(loadingScreen: loadingScreen, beforeBuild: () =>
        {
            Prefs.Store = store;
            AppPaths.OverrideDataDir(dataDir);
            InternetChecker.IsConnected = false; // a new process has not probed yet
            Http.client = offline ? OfflineHttpClient.instance : _tracked!;
            if (address != null) MakerSite.address = address;
            ExternalLinks.UseMakerSite();
            ExternalLinks.opener = new Recorder(opened);
            beforeBuild?.Invoke();
        });
        return f;
    }

    /// <summary>Frames until the condition holds, each waiting for the answers to what it asked (a hung request to its time
    /// limit), so the game's clock moves as if the network were fast; false when the wall clock's budget ran out first.
    /// <paramref name="holdFrames"/> false steps on without waiting, for a test that times the frames themselves.</summary>
    public bool Until(Func<bool> condition, double wallSeconds = 20, bool holdFrames = true)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var budget = TimeSpan.FromSeconds(wallSeconds);
        _tracked?.Forget();
        while (wall.Elapsed < budget)
        {
            if (condition()) return true;
            f.host.Step();
            if (!holdFrames) Thread.Yield(); // the server's and the downloads' threads get the core; no pause of its own
            else if (_tracked != null && !_tracked.WaitForAnswers(budget - wall.Elapsed)) break;
        }
        return condition();
    }

    /// <summary>A clock for the requests' limits that moves only when the test moves it: a request the server holds stays in
    /// flight for as many frames as the test steps. Should a frame wait on such a request, a minute later the clock jumps an
    /// hour (and each minute after), so that a broken loop fails instead of hanging the suite.</summary>
    public FakeTimeProvider HeldClock()
    {
        var clock = new FakeTimeProvider();
        _guard?.Dispose();
        _guard = new Timer(_ => clock.Advance(TimeSpan.FromHours(1)), null, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
        return clock;
    }

    /// <summary>Every request the game has sent since <see cref="Start"/>.</summary>
    public HttpRequest[] Sent() => _tracked?.Every() ?? [];

    public bool Logged(string prefix) => f.log.Entries.Any(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Until the remote table's downloads have all ended.</summary>
    public void Settled() => Assert.True(Until(() => Logged(RequestMyAds.ReadyMessage)), "the catalogue's downloads end");

    public string[] Outside() => Directory.GetFileSystemEntries(parent).Where(p => p != dataDir).ToArray();

    public string[] Index(string prefix) => AdCache.ReadIndex(prefix).ToArray();

    public static string[] Ids(string[] entries) => entries.Select(e => e.Split(',')[0]).ToArray();

    public void Dispose()
    {
        _guard?.Dispose();
        f?.Dispose();
        _http?.Dispose();
        StopServer();
        Directory.Delete(parent, true);
    }
}
