/*
 * Maps five HTTP routes that act out a rewarded-ad exchange, with names and paths taken from the
 * shared protocol class. Init and consent answer on their own, while load, show and complete are
 * tied together by an impression id. Load creates the id, show stamps its start time, and complete
 * removes it and grants the reward if enough time has passed. The ids live in memory for one
 * mapping call, so they do not outlast the process. The settings' failure switches, delay and fill
 * rate are read on each request.
 */
using System.Collections.Concurrent;
using DeepDive.Site.Contract;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using P = DeepDive.Site.Contract.AdNetworkProtocol;

namespace DeepDive.Server.Ads;

/// <summary>
/// The maker's demo ad network: initialise, ask whether a region needs consent, load a rewarded creative (or no
/// fill), start an impression and confirm it played to its end, which is when the reward is granted.
/// </summary>
public static class AdNetworkEndpoints
{
    /// <summary>
    /// One filled load. A null shownAt means the show call has not come yet, and without it
    /// completion is refused.
    /// </summary>
    sealed class Impression(double seconds)
    {
        public readonly double seconds = seconds;
        public DateTimeOffset? shownAt;
    }

    static string Route(string path) => "/" + path;

    public static IEndpointRouteBuilder MapAdNetwork(this IEndpointRouteBuilder app, AdNetworkSettings settings)
    {
        var impressions = new ConcurrentDictionary<string, Impression>(StringComparer.Ordinal);
        var rng = new Random();
        // Requests run in parallel and a Random instance is not thread-safe, so each draw takes
        // this lock.
        object rngLock = new();
        var clock = settings.Clock;

        app.MapGet(Route(P.Init), (HttpContext ctx) =>
            settings.InitFails ? Results.StatusCode(StatusCodes.Status503ServiceUnavailable)
                : Results.Json(new Dictionary<string, object> { [P.Ok] = true, [P.NetworkName] = "DeepDive Demo Ad Network" }));

        app.MapGet(Route(P.Consent), (HttpContext ctx) =>
            Results.Json(new Dictionary<string, object> { [P.Required] = ConsentRegions.Contains(ctx.Request.Query[P.RegionParameter].ToString()) }));

        app.MapGet(Route(P.Rewarded), async (HttpContext ctx) =>
        {
            // The wait runs on the settings' clock and ends early when the client disconnects, in
            // which case there is nobody left to answer.
            try { if (settings.LoadDelay > TimeSpan.Zero) await Task.Delay(settings.LoadDelay, clock, ctx.RequestAborted); }
            catch (OperationCanceledException) { return Results.Empty; }
            if (settings.LoadFails) return Results.StatusCode(StatusCodes.Status500InternalServerError);
            double roll;
            lock (rngLock) roll = rng.NextDouble();
            // The roll is at least 0 and below 1, so a fill rate of 1 always fills and 0 never
            // does; at 0.7, a roll of 0.69 fills and 0.7 does not.
            if (roll >= settings.FillRate) return Results.Json(new Dictionary<string, object> { [P.Fill] = false });
            bool spanish = ctx.Request.Query[P.LanguageParameter].ToString() == "es";
            bool personalized = ctx.Request.Query[P.PersonalizedParameter].ToString() == "1";
            var id = Guid.NewGuid().ToString("N");
            // Keep the table small: a client that loads and never shows leaves nothing behind for long.
            if (impressions.Count > 256) impressions.Clear();
            impressions[id] = new Impression(settings.CreativeSeconds);
            return Results.Json(new Dictionary<string, object>
            {
                [P.Fill] = true,
                [P.Impression] = id,
                [P.Seconds] = settings.CreativeSeconds,
                [P.Personalized] = personalized,
                [P.Title] = spanish ? "Anuncio de prueba" : "Test ad",
                [P.Text] = spanish
                    ? (personalized ? "Un anuncio elegido para ti por la red de demostración." : "Un anuncio de la red de demostración, sin personalizar.")
                    : (personalized ? "An ad picked for you by the demo network." : "An ad from the demo network, not personalised."),
                [P.RewardAmount] = 1,
                [P.RewardLabel] = "reward",
            });
        });

        app.MapPost(Route(P.Show), (HttpContext ctx) =>
        {
            var id = ctx.Request.Query[P.ImpressionParameter].ToString();
            // An unknown id and one already shown get the same 410, so a repeated show cannot
            // restart the timing.
            if (settings.ShowFails || !impressions.TryGetValue(id, out var imp) || imp.shownAt != null)
                return Results.StatusCode(StatusCodes.Status410Gone);
            imp.shownAt = clock.GetUtcNow();
            return Results.Json(new Dictionary<string, object> { [P.Ok] = true });
        });

        app.MapPost(Route(P.Complete), (HttpContext ctx) =>
        {
            // Removal comes first and happens whatever the outcome: completing too early uses the
            // impression up, and a second call finds nothing. For a 30-second creative and a slack
            // of 2, 28 seconds since the show call is enough. A refusal is still a normal JSON
            // answer, with success false and amount 0.
            var id = ctx.Request.Query[P.ImpressionParameter].ToString();
            // The reward is the server's to give: only for an impression that was shown for its whole length, once.
            bool success = impressions.TryRemove(id, out var imp) && imp.shownAt is { } at
                && (clock.GetUtcNow() - at).TotalSeconds >= imp.seconds - P.CompletionSlackSeconds;
            return Results.Json(new Dictionary<string, object> { [P.Success] = success, [P.Amount] = success ? 1 : 0, [P.Label] = "reward" });
        });
        return app;
    }
}
