using DeepDive.Leaderboard;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace DeepDive.Server;

/// <summary>Where the server's larger features hook in: each adds its services and maps its endpoints here, one line each.</summary>
internal static class ServerFeatures
{
    public static void AddServices(IServiceCollection services, MakerSite site, MakerServerOptions options)
    {
        if (HasLeaderboard(site, options))
            services.AddLeaderboard(new LeaderboardOptions
            {
                DataDir = site.DataDir is null ? null : Path.Combine(site.DataDir, "leaderboard"),
                PostgresConnectionString = options.LeaderboardConnectionString,
                PagePath = MakerSite.LeaderboardPath,
            });
        services.AddSingleton(options.AdNetwork ?? Ads.AdNetworkSettings.ForProfile(site.Profile));
    }

    /// <summary>Runs after the site's own endpoints and before the static files, so a feature's routes win over files.</summary>
    public static void Map(WebApplication app, MakerSite site)
    {
        // Without anywhere to keep scores there is no live leaderboard: the placeholder page stays.
        if (app.Services.GetService<LeaderboardOptions>() is not null) app.MapLeaderboard();
        else site.MapLeaderboardPage(app);
        Ads.AdNetworkEndpoints.MapAdNetwork(app, app.Services.GetRequiredService<Ads.AdNetworkSettings>());
    }

    private static bool HasLeaderboard(MakerSite site, MakerServerOptions options)
        => site.DataDir is not null || !string.IsNullOrWhiteSpace(options.LeaderboardConnectionString);
}
