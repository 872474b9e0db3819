/*
 * Takes one score post as JSON, checks it and hands it to the store, answering 204 on success. The
 * steps run from cheap to costly: declared type and length, the body under a byte cap, each parsed
 * field, the player's rate limit, and last the store. A failed check returns at once through
 * LeaderboardEndpoints.Refuse, so later steps can rely on earlier ones. The class keeps no state;
 * options, limiter and store come from the request's services.
 */
using System.Text.Json;
using DeepDive.Site.Contract;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DeepDive.Leaderboard;

/// <summary>
/// The score-number submission the game sent before it sent its runs. It goes as soon as the game sends runs;
/// until then it is what the game speaks.
/// </summary>
internal static class LegacyScoreEndpoint
{
    public const int MaxBodyBytes = 4096;

    public static async Task<IResult> SubmitAsync(HttpContext http)
    {
        var options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        var log = http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(LeaderboardEndpoints.LogCategory);
        if (!LeaderboardEndpoints.IsJson(http.Request.ContentType))
            return LeaderboardEndpoints.Refuse(http, log, StatusCodes.Status415UnsupportedMediaType, "the body must be application/json");
        // A request without a declared length has null here, which compares as false, so it passes
        // on to the capped read below.
        if (http.Request.ContentLength > MaxBodyBytes)
            return LeaderboardEndpoints.Refuse(http, log, StatusCodes.Status413PayloadTooLarge, $"the body is over {MaxBodyBytes} bytes");

        // Read at most one byte past the cap: a body without a length (chunked) is cut off there too.
        byte[] body = new byte[MaxBodyBytes + 1];
        int length = 0;
        int read;
        // One read may bring only part of the body, so reads are added up until one returns 0 (the
        // end) or the buffer is full.
        while (length < body.Length && (read = await http.Request.Body.ReadAsync(body.AsMemory(length), http.RequestAborted)) > 0)
            length += read;
        // Exactly 4096 bytes pass; a 4097th fills the buffer and is refused.
        if (length > MaxBodyBytes)
            return LeaderboardEndpoints.Refuse(http, log, StatusCodes.Status413PayloadTooLarge, $"the body is over {MaxBodyBytes} bytes");

        SubmissionBody? parsed;
        try
        {
            // Only the filled part is parsed, as the unused zero bytes after it are not valid
            // JSON. An empty body throws and gets the 400 below.
            parsed = JsonSerializer.Deserialize<SubmissionBody>(body.AsSpan(0, length), LeaderboardEndpoints.Json);
        }
        catch (JsonException)
        {
            return LeaderboardEndpoints.Refuse(http, log, StatusCodes.Status400BadRequest, "the body is not a score submission");
        }
        // The JSON literal null parses without an exception, so it needs its own check.
        if (parsed == null)
            return LeaderboardEndpoints.Refuse(http, log, StatusCodes.Status400BadRequest, "the body is not a score submission");
        if (!SubmissionRules.IsPlayerId(parsed.PlayerId))
            return LeaderboardEndpoints.Refuse(http, log, StatusCodes.Status400BadRequest,
                $"playerId must be {SubmissionRules.MinPlayerIdLength} to {SubmissionRules.MaxPlayerIdLength} letters, digits, '-' or '_'");
        // The store gets this normalised name, not the one sent.
        string? name = SubmissionRules.NormaliseName(parsed.Name);
        if (name == null)
            return LeaderboardEndpoints.Refuse(http, log, StatusCodes.Status400BadRequest,
                $"name must be {SubmissionRules.MinNameLength} to {SubmissionRules.MaxNameLength} letters, digits, spaces, '-' or '_'", parsed.PlayerId);
        // A missing score is null and fails the pattern, so it is refused rather than taken as 0.
        if (parsed.Score is not { } score || !SubmissionRules.IsScore(score))
            return LeaderboardEndpoints.Refuse(http, log, StatusCodes.Status400BadRequest,
                $"score must be a whole number from {SubmissionRules.MinScore} to {SubmissionRules.MaxScore}", parsed.PlayerId);
        if (!SubmissionRules.IsVersion(parsed.Version))
            return LeaderboardEndpoints.Refuse(http, log, StatusCodes.Status400BadRequest, "version must be a short version number", parsed.PlayerId);

        // Asked only after the field checks: a malformed post never reaches the limiter, and the
        // player id is known to be well formed.
        var limiter = http.RequestServices.GetRequiredService<SubmissionLimiter>();
        if (!limiter.TryAcquire(parsed.PlayerId!))
        {
            http.Response.Headers.RetryAfter = "60";
            return LeaderboardEndpoints.Refuse(http, log, StatusCodes.Status429TooManyRequests,
                $"more than {options.SubmissionsPerMinute} submissions in a minute", parsed.PlayerId);
        }

        try
        {
            var store = http.RequestServices.GetRequiredService<ILeaderboardStore>();
            await store.SubmitAsync(new ScoreSubmission(parsed.PlayerId!, name, score, parsed.Version!), options.Time.GetUtcNow(), http.RequestAborted);
            return Results.NoContent();
        }
        catch (PlayerBannedException)
        {
            // The ban surfaces only here, thrown by the store's SubmitAsync, so a banned player's
            // post has already passed the limiter.
            return LeaderboardEndpoints.Refuse(http, log, StatusCodes.Status403Forbidden, "this player may not post scores here", parsed.PlayerId);
        }
        catch (Exception e) when (LeaderboardEndpoints.IsStorageFault(e, http))
        {
            return LeaderboardEndpoints.StorageFault(log, e, "submission");
        }
    }
}
