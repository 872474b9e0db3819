using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Server;

namespace DeepDive.Desktop;

/// <summary>The maker's server inside the game's process; only ever called on the thread pool.</summary>
internal static class BuiltInServer
{
    /// <summary>The server waits for the first frame (at most this long), so the two starts do not share the CPU.</summary>
    static readonly TimeSpan FirstFrameWait = TimeSpan.FromSeconds(3);

    public static async Task<IAsyncDisposable> Start(int port, string? profile, string serverData)
    {
        var until = DateTime.UtcNow + FirstFrameWait;
        while (Time.frameCount < 1 && DateTime.UtcNow < until) await Task.Delay(10).ConfigureAwait(false);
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
