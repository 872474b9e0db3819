using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace DeepDive.Server;

/// <summary>Where the server's larger features hook in: each adds its services and maps its endpoints here, one line each.</summary>
internal static class ServerFeatures
{
    public static void AddServices(IServiceCollection services, MakerSite site)
    {
    }

    /// <summary>Runs after the site's own endpoints and before the static files, so a feature's routes win over files.</summary>
    public static void Map(WebApplication app, MakerSite site)
    {
        site.MapLeaderboardPage(app);
    }
}
