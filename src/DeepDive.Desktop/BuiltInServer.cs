using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Server;

namespace DeepDive.Desktop;

/// <summary>The maker's server inside the game's process; only ever called on the thread pool.</summary>
internal static class BuiltInServer
{
    /// <summary>The server waits for the first frame and the start's pictures (at most this long), so the two starts do not share the CPU.</summary>
    static readonly TimeSpan FirstFrameWait = TimeSpan.FromSeconds(3);

    // The first frame is shown and the start's pictures are painted and up (the loading screen waits for them).
    static bool StartDone() =>
        Time.frameCount >= 1 && (DeepDive.Ads.FakeLoadingScreen.picturesReady is not { } ready || ready());

    public static async Task<IAsyncDisposable> Start(int port, string? profile, string serverData)
    {
        var until = DateTime.UtcNow + FirstFrameWait;
        while (!StartDone() && DateTime.UtcNow < until) await Task.Delay(10).ConfigureAwait(false);
        try
        {
            var server = await MakerServer.StartAsync(new MakerServerOptions
            {
                ContentRoot = MakerServer.DefaultContentRoot,
                Port = port,
                Profile = profile,
                DataDir = serverData,
                // One player's runs: one checker, which leaves the game its cores, and made at the first run posted.
                RunCheckers = 1,
                RunVerifierFactory = () => GameRunVerifier.OnFirstRun(),
            }).ConfigureAwait(false);
            Debug.Log($"The maker's server listens at {server.BaseAddress}");
            return server;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"The maker's server did not start: {e.GetBaseException().Message}; the game plays offline");
            throw;
        }
    }
}
