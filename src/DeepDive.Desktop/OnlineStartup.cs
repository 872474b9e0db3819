using System.Net;
using System.Net.Sockets;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Net;
using DeepDive.Services;
using DeepDive.Site.Contract;

namespace DeepDive.Desktop;

/// <summary>
/// Points the game at the maker's server. By default that is a server started inside this process on a
/// free loopback port, on a background thread: its address is known at once, and requests wait for it
/// to listen, so the first frame waits for nothing.
/// </summary>
public sealed class OnlineStartup : IDisposable
{
    /// <summary>The built-in server keeps its own files (the leaderboard) in this folder of the game's data folder.</summary>
    public const string ServerFolder = "maker-server";
    static readonly TimeSpan StopWait = TimeSpan.FromSeconds(3);

    HttpClientTransport? _transport;
    // Typed by what is used here: naming the server's type would load its assemblies before the first frame.
    Task<IAsyncDisposable>? _server;

    /// <summary>Resolves once the built-in server listens (null without one); for tests and the benchmark.</summary>
    public Task? serverReady => _server;

    /// <summary>
    /// True once the start's downloads are over, each kept or refused (at once offline), and the ad network has
    /// started and answered its first ad: the benchmark measures the frames after it, not a one-off download.
    /// </summary>
    public static bool StartSettled() => AdDownloadsSettled() && AdNetworkSettled();

    static bool AdDownloadsSettled() =>
        DeepDive.Ads.RequestAdInfo.instance is not { } info
        || info.readEnded && info.adsDownloader is not { downloadsRunning: > 0 } && info.adsDownloader?.iconDownloader is not { downloadsRunning: > 0 };

    // The network starts once the probe has found the server; until then there is nothing of it to wait for.
    static bool AdNetworkSettled() =>
        DeepDive.Platform.AdNetwork.AdNetworkBackend.network is not DeepDive.Platform.AdNetwork.Demo.DemoAdNetwork network
        || (network.initialiseAsked || !InternetChecker.IsConnected) && network.pending == 0;

    public static OnlineStartup Start(OnlineOptions options, string dataDir)
    {
        var startup = new OnlineStartup();
        if (options.offline)
        {
            Http.client = OfflineHttpClient.instance;
            Debug.Log("Offline: no server is started and none is asked");
            return startup;
        }
        Uri address;
        Task? gate = null;
        if (options.server != null)
        {
            address = options.server;
            Debug.Log($"The maker's server: {address}");
        }
        else
        {
            int port = FreeLoopbackPort();
            address = new Uri($"http://127.0.0.1:{port}/");
            startup._server = StartBuiltIn(port, options.profile, Path.Combine(dataDir, ServerFolder));
            gate = startup._server;
            Debug.Log($"The maker's server starts at {address}{(options.profile != null ? $" (profile {options.profile})" : "")}");
        }
        MakerSite.address = address;
        ExternalLinks.UseMakerSite();
        DeepDive.Ads.AdsManagement.privacyPolicyUrl = MakerSite.Url(SitePaths.Privacy);
        startup._transport = new HttpClientTransport(gate);
        Http.client = startup._transport;
        return startup;
    }

    // The port is chosen here so that every address is known before the server is up.
    static int FreeLoopbackPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    // Everything of the server's is touched on the thread pool: its assemblies load there, not before the first frame.
    static Task<IAsyncDisposable> StartBuiltIn(int port, string? profile, string serverData) =>
        Task.Run(() => BuiltInServer.Start(port, profile, serverData));

    public void Dispose()
    {
        _transport?.Dispose();
        if (_server == null) return;
        try
        {
            if (_server.Wait(StopWait)) _server.Result.DisposeAsync().AsTask().Wait(StopWait);
        }
        catch (Exception)
        {
            // It never started, or it does not stop in time: the process ends either way.
        }
    }
}
