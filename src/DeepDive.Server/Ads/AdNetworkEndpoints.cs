using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DeepDive.Server.Ads;

/// <summary>
/// The maker's demo ad network: initialise, ask whether a region needs consent, load a rewarded creative (or no
/// fill), start an impression and confirm it played to its end, which is when the reward is granted.
/// </summary>
public static class AdNetworkEndpoints
{
    public const string Prefix = "/adnet/v1";

    // The network's own list (ISO codes): the regions where it asks for consent.
    static readonly HashSet<string> ConsentRegions = new(StringComparer.Ordinal)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "EL", "HU", "IE", "IT", "LV", "LT",
        "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "CH", "GB", "UK",
    };

    sealed class Impression(double seconds)
    {
        public readonly double seconds = seconds;
        public DateTime? shownAt;
    }

    public static IEndpointRouteBuilder MapAdNetwork(this IEndpointRouteBuilder app, AdNetworkSettings settings)
    {
        var impressions = new ConcurrentDictionary<string, Impression>(StringComparer.Ordinal);
        var rng = new Random();
        object rngLock = new();

        app.MapGet(Prefix + "/init", (HttpContext ctx) =>
            settings.InitFails ? Results.StatusCode(StatusCodes.Status503ServiceUnavailable)
                : Results.Json(new { ok = true, network = "DeepDive Demo Ad Network" }));

        app.MapGet(Prefix + "/consent", (HttpContext ctx) =>
        {
            var region = ctx.Request.Query["region"].ToString().ToUpperInvariant();
            return Results.Json(new { required = ConsentRegions.Contains(region) });
        });

        app.MapGet(Prefix + "/rewarded", async (HttpContext ctx) =>
        {
            try { await Task.Delay(settings.LoadDelay, ctx.RequestAborted); }
            catch (OperationCanceledException) { return Results.Empty; }
            if (settings.LoadFails) return Results.StatusCode(StatusCodes.Status500InternalServerError);
            double roll;
            lock (rngLock) roll = rng.NextDouble();
            if (roll >= settings.FillRate) return Results.Json(new { fill = false });
            bool spanish = ctx.Request.Query["lang"].ToString() == "es";
            bool personalized = ctx.Request.Query["personalized"].ToString() == "1";
            var id = Guid.NewGuid().ToString("N");
            // Keep the table small: a client that loads and never shows leaves nothing behind for long.
            if (impressions.Count > 256) impressions.Clear();
            impressions[id] = new Impression(settings.CreativeSeconds);
            return Results.Json(new
            {
                fill = true,
                impression = id,
                seconds = settings.CreativeSeconds,
                personalized,
                title = spanish ? "Anuncio de prueba" : "Test ad",
                text = spanish
                    ? (personalized ? "Un anuncio elegido para ti por la red de demostración." : "Un anuncio de la red de demostración, sin personalizar.")
                    : (personalized ? "An ad picked for you by the demo network." : "An ad from the demo network, not personalised."),
                rewardAmount = 1,
                rewardLabel = "reward",
            });
        });

        app.MapPost(Prefix + "/show", (HttpContext ctx) =>
        {
            var id = ctx.Request.Query["impression"].ToString();
            if (settings.ShowFails || !impressions.TryGetValue(id, out var imp) || imp.shownAt != null)
                return Results.StatusCode(StatusCodes.Status410Gone);
            imp.shownAt = DateTime.UtcNow;
            return Results.Json(new { ok = true });
        });

        app.MapPost(Prefix + "/complete", (HttpContext ctx) =>
        {
            var id = ctx.Request.Query["impression"].ToString();
            // The reward is the server's to give: only for an impression that was shown for its whole length, once.
            bool success = impressions.TryRemove(id, out var imp) && imp.shownAt is { } at
                && (DateTime.UtcNow - at).TotalSeconds >= imp.seconds - 0.5;
            return Results.Json(new { success, amount = success ? 1 : 0, label = "reward" });
        });
        return app;
    }

}
