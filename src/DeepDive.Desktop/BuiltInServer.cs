using DeepDive.Platform.Diagnostics;
using DeepDive.Server;

namespace DeepDive.Desktop;

/// <summary>The maker's server inside the game's process; only ever called on the thread pool.</summary>
internal static class BuiltInServer
{
    public static async Task<IAsyncDisposable> Start(int port, string? profile, string serverData)
    {
        try
        {
            var server = await MakerServer.StartAsync(new MakerServerOptions
            {
                ContentRoot = MakerServer.DefaultContentRoot,
                Port = port,
                Profile = profile,
                DataDir = serverData,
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
