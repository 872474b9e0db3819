using DeepDive.Leaderboard;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace DeepDive.Server;

/// <summary>Where the server's larger features hook in: each adds its services and maps its endpoints here, one line each.</summary>
internal static class ServerFeatures
{
    public const string HealthPath = "/healthz";
    public const string ReadyPath = "/readyz";
    const string ReadyTag = "ready";

    public static void AddServices(IServiceCollection services, MakerSite site, MakerServerOptions options)
    {
        var health = services.AddHealthChecks();
        if (HasLeaderboard(site, options))
        {
            var leaderboard = new LeaderboardOptions
            {
                DataDir = site.DataDir is null ? null : Path.Combine(site.DataDir, "leaderboard"),
                PostgresConnectionString = options.LeaderboardConnectionString,
                PagePath = MakerSite.LeaderboardPath,
                Game = options.LeaderboardGame ?? LeaderboardSchema.FirstGame,
                PageShell = site.LeaderboardShell,
                VerifierFactory = options.RunVerifierFactory ?? (() => GameRunVerifier.Create()),
                Verifiers = options.RunCheckers,
            };
            options.ConfigureLeaderboard?.Invoke(leaderboard);
            services.AddLeaderboard(leaderboard);
            health.AddCheck<LeaderboardHealthCheck>("leaderboard", tags: [ReadyTag]);
        }
        services.AddSingleton(options.AdNetwork ?? Ads.AdNetworkSettings.ForProfile(site.Profile));
    }

    /// <summary>Runs after the site's own endpoints and before the static files, so a feature's routes win over files.</summary>
    public static void Map(WebApplication app, MakerSite site, MakerServerOptions options)
    {
        // /healthz: the process answers; /readyz: and what it serves from (the leaderboard's database) is usable.
        app.MapHealthChecks(HealthPath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteStatus });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag), ResponseWriter = WriteStatus });
        // Without anywhere to keep scores there is no live leaderboard: the placeholder page stays.
        if (app.Services.GetService<LeaderboardOptions>() is not null)
        {
            app.MapLeaderboard();
            if (!string.IsNullOrEmpty(options.AdminToken)) app.MapLeaderboardAdmin(options.AdminToken);
        }
        else site.MapLeaderboardPage(app);
        Ads.AdNetworkEndpoints.MapAdNetwork(app, app.Services.GetRequiredService<Ads.AdNetworkSettings>());
    }

    /// <summary>Before listening: the leaderboard's database can be reached, is ours and is brought to this version.</summary>
    public static async Task VerifyAsync(WebApplication app, CancellationToken ct)
    {
        if (app.Services.GetService<LeaderboardOptions>() is null) return;
        try
        {
            var store = app.Services.GetRequiredService<ILeaderboardStore>();
            if (store is SqlLeaderboardStore sql)
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
                limit.CancelAfter(TimeSpan.FromSeconds(30));
                await sql.EnsureReadyAsync(limit.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            string what = e is OperationCanceledException ? "it did not answer within 30 s" : e.Message.Trim();
            throw new ServerConfigurationException($"the leaderboard's database cannot be used: {what}", e);
        }
    }

    // A one-word answer a probe or an operator can read; the details are in the log, not for anyone who asks.
    static Task WriteStatus(HttpContext ctx, HealthReport report)
    {
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsync(report.Status.ToString() + "\n");
    }

    private static bool HasLeaderboard(MakerSite site, MakerServerOptions options)
        => site.DataDir is not null || !string.IsNullOrWhiteSpace(options.LeaderboardConnectionString);
}
