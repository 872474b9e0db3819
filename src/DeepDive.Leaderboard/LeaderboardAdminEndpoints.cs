/*
 * Maps the operator's moderation routes under the leaderboard's API path, with one token filter in
 * front of the whole group. Mapping resolves LeaderboardOptions at once, so they must be
 * registered before it is called. A request the filter lets through reaches a handler, which
 * checks the player id, and the board or reason where there is one, before it calls the store. The
 * handlers share no state: each takes what it needs from the request's services and turns the
 * store's answer into a status code.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DeepDive.Site.Contract;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DeepDive.Leaderboard;

/// <summary>
/// The operator's moderation API under {api}/admin, for one bearer token from the configuration:
/// GET players/{id}/entries, DELETE players/{id}/entries/{all|YYYY-MM-DD}, PUT and DELETE players/{id}/ban.
/// The token travels only in the Authorization header; it is compared in constant time and never logged.
/// </summary>
public static class LeaderboardAdminEndpoints
{
    public const string AdminPath = "/admin";
    public const int MinTokenLength = 16;
    const string LogCategory = "DeepDive.Leaderboard.Admin";
    /// <summary>
    /// Web defaults write camelCase names, so Reason and BannedAt go out as "reason" and
    /// "bannedAt".
    /// </summary>
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static IEndpointRouteBuilder MapLeaderboardAdmin(this IEndpointRouteBuilder endpoints, string token)
    {
        // Throws before any route is mapped. The filter relies on this minimum: a request without
        // a bearer token is hashed as a zero-length one, which no token accepted here can match.
        if (token.Length < MinTokenLength) throw new ArgumentException($"the admin token must be at least {MinTokenLength} characters", nameof(token));
        var options = endpoints.ServiceProvider.GetRequiredService<LeaderboardOptions>();
        // Both sides hashed first, so the comparison takes the same time whatever the length of the guess.
        byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        // The trim makes "/x" and "/x/" both give "/x/admin".
        var group = endpoints.MapGroup(options.ApiPath.TrimEnd('/') + AdminPath);
        // The filter covers the routes mapped on this group; one mapped on endpoints directly
        // would skip the token check.
        group.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            string header = http.Request.Headers.Authorization.ToString();
            // The slice drops the seven characters of "Bearer ". Any other header goes through the
            // same hash and comparison as a wrong token, so both get the same answer.
            byte[] given = SHA256.HashData(Encoding.UTF8.GetBytes(header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..] : ""));
            if (!CryptographicOperations.FixedTimeEquals(given, expected))
            {
                Logger(http).LogWarning("Admin request {Method} {Path} from {Remote} refused: no or wrong token", http.Request.Method, http.Request.Path.Value, http.Connection.RemoteIpAddress);
                http.Response.Headers.WWWAuthenticate = "Bearer";
                return Results.Problem(title: "the admin token is missing or wrong", statusCode: StatusCodes.Status401Unauthorized);
            }
            return await next(context);
        });
        group.MapGet("/players/{playerId}/entries", ListAsync);
        group.MapDelete("/players/{playerId}/entries/{board}", DeleteAsync);
        group.MapPut("/players/{playerId}/ban", BanAsync);
        group.MapDelete("/players/{playerId}/ban", UnbanAsync);
        return endpoints;
    }

    /// <summary>
    /// A player with neither entries nor a ban is no error: the answer is 200 with "banned" null.
    /// Entries keep the store's order.
    /// </summary>
    static async Task<IResult> ListAsync(HttpContext http, string playerId)
    {
        if (!SubmissionRules.IsPlayerId(playerId)) return Results.Problem(title: "not a player id", statusCode: StatusCodes.Status400BadRequest);
        var store = Moderation(http);
        var entries = await store.EntriesAsync(playerId, http.RequestAborted);
        var ban = await store.BanOfAsync(playerId, http.RequestAborted);
        return Results.Json(new
        {
            playerId,
            banned = ban == null ? null : new { ban.Reason, ban.BannedAt },
            entries = entries.Select(e => new { board = e.Week == null ? "all" : e.Week.Value.ToString("yyyy-MM-dd"), e.Name, e.Score, e.Version, e.AchievedAt }),
        }, Json);
    }

    static async Task<IResult> DeleteAsync(HttpContext http, string playerId, string board)
    {
        if (!SubmissionRules.IsPlayerId(playerId)) return Results.Problem(title: "not a player id", statusCode: StatusCodes.Status400BadRequest);
        // Null tells the store to take the all-time entry, so it may stay null only when the board
        // is "all".
        DateOnly? week = null;
        if (board != "all")
        {
            // Weeks are keyed by their Monday. A Wednesday is refused, not moved back to its
            // Monday, so a mistyped day can't remove that week's entry.
            if (!DateOnly.TryParseExact(board, "yyyy-MM-dd", out var day) || day.DayOfWeek != DayOfWeek.Monday)
                return Results.Problem(title: "the board is 'all' or a week's Monday as YYYY-MM-DD", statusCode: StatusCodes.Status400BadRequest);
            week = day;
        }
        bool deleted = await Moderation(http).DeleteEntryAsync(playerId, week, http.RequestAborted);
        // By now the board is "all" or a parsed date, so it is logged as it came.
        Logger(http).LogWarning("Admin deleted the {Board} entry of player {Player}: {Result}", board, SubmissionRules.ForLog(playerId), deleted ? "done" : "there was none");
        return deleted ? Results.NoContent() : Results.Problem(title: "no such entry", statusCode: StatusCodes.Status404NotFound);
    }

    static async Task<IResult> BanAsync(HttpContext http, string playerId, string? reason)
    {
        if (!SubmissionRules.IsPlayerId(playerId)) return Results.Problem(title: "not a player id", statusCode: StatusCodes.Status400BadRequest);
        string why = (reason ?? "").Trim();
        // Measured after trimming: 200 characters plus a trailing newline pass, while a newline in
        // the middle is refused.
        if (why.Length > 200 || why.Any(char.IsControl)) return Results.Problem(title: "the reason is at most 200 characters of text", statusCode: StatusCodes.Status400BadRequest);
        var options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        await Moderation(http).BanAsync(playerId, why, options.Time.GetUtcNow(), http.RequestAborted);
        Logger(http).LogWarning("Admin banned player {Player}", SubmissionRules.ForLog(playerId));
        return Results.NoContent();
    }

    static async Task<IResult> UnbanAsync(HttpContext http, string playerId)
    {
        if (!SubmissionRules.IsPlayerId(playerId)) return Results.Problem(title: "not a player id", statusCode: StatusCodes.Status400BadRequest);
        bool was = await Moderation(http).UnbanAsync(playerId, http.RequestAborted);
        Logger(http).LogWarning("Admin unbanned player {Player}: {Result}", SubmissionRules.ForLog(playerId), was ? "done" : "was not banned");
        // The store's false becomes a 404, so unbanning twice gives 204, then 404.
        return was ? Results.NoContent() : Results.Problem(title: "the player is not banned", statusCode: StatusCodes.Status404NotFound);
    }

    /// <summary>
    /// The registered store must implement both interfaces; otherwise the cast throws when a
    /// request comes in, not at startup.
    /// </summary>
    static ILeaderboardModeration Moderation(HttpContext http) => (ILeaderboardModeration)http.RequestServices.GetRequiredService<ILeaderboardStore>();

    static ILogger Logger(HttpContext http) => http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
}
