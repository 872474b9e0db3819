/*
 * Maps the submit, top, standing and page routes to handlers that check their input, call the
 * store and turn the outcome into an HTTP answer. The handlers keep no state between requests:
 * each takes the options, logger and store from the request's services, and the clock from the
 * options. Input checks come before the store is resolved, so a refused request costs no query.
 * Refuse and StorageFault log and build the problem answers, while IsStorageFault decides which
 * exceptions become a 503 and which propagate. The JSON handlers return an IResult; the page
 * handler writes its response itself.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using DeepDive.Site.Contract;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DeepDive.Leaderboard;

/// <summary>
/// The leaderboard's web side: POST {api}/scores, GET {api}/top, GET {api}/players/{id}/standing and
/// the page. Every refusal is a status with a reason and a log line; a storage fault is a 503, never a crash.
/// </summary>
public static class LeaderboardEndpoints
{
    /// <summary>
    /// Serves both as the row count of a top query that names none and as the length of each board
    /// on the page.
    /// </summary>
    public const int DefaultTopCount = 50;
    public const int MaxTopCount = 100;
    const string LogCategory = "DeepDive.Leaderboard";

    // Web defaults, except that a score sent as text is refused like any other wrong type.
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { NumberHandling = JsonNumberHandling.Strict };

    /// <summary>
    /// LeaderboardOptions must be registered before this runs, or GetRequiredService throws. The
    /// paths are read once here, so changing them later does not move the routes.
    /// </summary>
    public static IEndpointRouteBuilder MapLeaderboard(this IEndpointRouteBuilder endpoints)
    {
        var options = endpoints.ServiceProvider.GetRequiredService<LeaderboardOptions>();
        // Trimming lets "/x/" and "/x" both give "/x/scores", and a bare "/" gives "/scores".
        string api = options.ApiPath.TrimEnd('/');
        // The cast selects the Delegate overload. A method that takes only HttpContext and returns
        // a Task also fits RequestDelegate, and then the returned IResult would be dropped and
        // never written to the response.
        endpoints.MapPost(api + "/scores", (Func<HttpContext, Task<IResult>>)SubmitAsync);
        endpoints.MapGet(api + "/top", TopAsync);
        endpoints.MapGet(api + "/players/{playerId}/standing", StandingAsync);
        endpoints.MapMethods(options.PagePath, [HttpMethods.Get, HttpMethods.Head], PageAsync);
        return endpoints;
    }

    /// <summary>
    /// Takes the raw HttpContext so that it can limit the body itself before parsing. The checks
    /// run from cheap to costly: headers, size, JSON, fields, rate limit and finally the database.
    /// </summary>
    static async Task<IResult> SubmitAsync(HttpContext http)
    {
        var options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        var log = Logger(http);
        if (!IsJson(http.Request.ContentType))
            return Refuse(http, log, StatusCodes.Status415UnsupportedMediaType, "the body must be application/json");
        // ContentLength is null when the client declares none, and a comparison with null is
        // false, so such a body goes on to the counted read below.
        if (http.Request.ContentLength > options.MaxBodyBytes)
            return Refuse(http, log, StatusCodes.Status413PayloadTooLarge, $"the body is over {options.MaxBodyBytes} bytes");

        // Read at most one byte past the cap: a body without a length (chunked) is cut off there too.
        byte[] body = new byte[options.MaxBodyBytes + 1];
        int length = 0;
        int read;
        // One ReadAsync may deliver only part of the body, so the loop runs until it returns 0
        // (end of body) or the buffer is full. With a cap of 4096 the buffer holds 4097 bytes: a
        // body of 4096 ends with length 4096 and passes, a longer one stops at 4097 and is
        // refused.
        while (length < body.Length && (read = await http.Request.Body.ReadAsync(body.AsMemory(length), http.RequestAborted)) > 0)
            length += read;
        if (length > options.MaxBodyBytes)
            return Refuse(http, log, StatusCodes.Status413PayloadTooLarge, $"the body is over {options.MaxBodyBytes} bytes");

        SubmissionBody? parsed;
        try
        {
            // Only the bytes read are parsed, since the unused zero bytes behind them would be
            // invalid JSON. An empty body throws JsonException and so becomes a 400 as well.
            parsed = JsonSerializer.Deserialize<SubmissionBody>(body.AsSpan(0, length), Json);
        }
        catch (JsonException)
        {
            return Refuse(http, log, StatusCodes.Status400BadRequest, "the body is not a score submission");
        }
        // The JSON literal null deserialises to a null reference without throwing, so it needs its
        // own check.
        if (parsed == null)
            return Refuse(http, log, StatusCodes.Status400BadRequest, "the body is not a score submission");
        if (!SubmissionRules.IsPlayerId(parsed.PlayerId))
            return Refuse(http, log, StatusCodes.Status400BadRequest,
                $"playerId must be {SubmissionRules.MinPlayerIdLength} to {SubmissionRules.MaxPlayerIdLength} letters, digits, '-' or '_'");
        // The normalised name, not the one sent, is what gets stored. From here on the player id
        // has passed its check, so refusals may log it.
        string? name = SubmissionRules.NormaliseName(parsed.Name);
        if (name == null)
            return Refuse(http, log, StatusCodes.Status400BadRequest,
                $"name must be {SubmissionRules.MinNameLength} to {SubmissionRules.MaxNameLength} letters, digits, spaces, '-' or '_'", parsed.PlayerId);
        // A null score fails the pattern and is refused with the same reason as one out of range;
        // it is not taken as 0.
        if (parsed.Score is not { } score || !SubmissionRules.IsScore(score))
            return Refuse(http, log, StatusCodes.Status400BadRequest,
                $"score must be a whole number from {SubmissionRules.MinScore} to {SubmissionRules.MaxScore}", parsed.PlayerId);
        if (!SubmissionRules.IsVersion(parsed.Version))
            return Refuse(http, log, StatusCodes.Status400BadRequest, "version must be a short version number", parsed.PlayerId);

        // The limiter comes after validation, so a malformed submission does not count against the
        // player, and before the store, so one over the limit causes no write.
        var limiter = http.RequestServices.GetRequiredService<SubmissionLimiter>();
        if (!limiter.TryAcquire(parsed.PlayerId!))
        {
            // Sixty seconds matches the per-minute limit. The header is set on the response
            // directly because the problem result carries only a title and a status.
            http.Response.Headers.RetryAfter = "60";
            return Refuse(http, log, StatusCodes.Status429TooManyRequests,
                $"more than {options.SubmissionsPerMinute} submissions in a minute", parsed.PlayerId);
        }

        // The store is resolved inside the try, so a failure to construct it is answered with 503
        // just like a failing query. The other handlers do the same.
        try
        {
            var store = http.RequestServices.GetRequiredService<ILeaderboardStore>();
            await store.SubmitAsync(new ScoreSubmission(parsed.PlayerId!, name, score, parsed.Version!), options.Time.GetUtcNow(), http.RequestAborted);
            return Results.NoContent();
        }
        catch (Exception e) when (IsStorageFault(e, http))
        {
            return StorageFault(log, e, "submission");
        }
    }

    static async Task<IResult> TopAsync(HttpContext http, string? board, int? count, string? player)
    {
        var log = Logger(http);
        if (!TryBoard(board, out var which))
            return Refuse(http, log, StatusCodes.Status400BadRequest, "board must be 'all' or 'week'");
        int n = count ?? DefaultTopCount;
        // An out-of-range count is refused, not clamped: 0 and 101 both get a 400, 1 and 100 pass.
        if (n < 1 || n > MaxTopCount)
            return Refuse(http, log, StatusCodes.Status400BadRequest, $"count must be from 1 to {MaxTopCount}");
        if (player != null && !SubmissionRules.IsPlayerId(player))
            return Refuse(http, log, StatusCodes.Status400BadRequest, "player is not a player id");
        var options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        try
        {
            var store = http.RequestServices.GetRequiredService<ILeaderboardStore>();
            // One reading of the clock serves both the query and the reported week start, so the
            // two agree even when the week turns during the request.
            var now = options.Time.GetUtcNow();
            var rows = await store.TopAsync(which, now, n, http.RequestAborted);
            // Ids never leave the server: with one, anybody could post scores in that player's name.
            var entries = new TopEntry[rows.Count];
            for (int i = 0; i < rows.Count; i++)
                entries[i] = new TopEntry(rows[i].Rank, rows[i].Name, rows[i].Score, player != null && rows[i].PlayerId == player);
            // The week's start date is sent for the all-time board too, so the answer has the same
            // shape for both.
            return Results.Json(new TopResponse(which == Board.Week ? "week" : "all", LeaderboardWeek.StartOf(now).ToString("yyyy-MM-dd"), entries), Json);
        }
        catch (Exception e) when (IsStorageFault(e, http))
        {
            return StorageFault(log, e, "top query");
        }
    }

    static async Task<IResult> StandingAsync(HttpContext http, string playerId, string? board)
    {
        var log = Logger(http);
        if (!SubmissionRules.IsPlayerId(playerId))
            return Refuse(http, log, StatusCodes.Status400BadRequest, "not a player id");
        if (!TryBoard(board, out var which))
            return Refuse(http, log, StatusCodes.Status400BadRequest, "board must be 'all' or 'week'");
        var options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        try
        {
            var store = http.RequestServices.GetRequiredService<ILeaderboardStore>();
            var standing = await store.StandingAsync(which, options.Time.GetUtcNow(), playerId, http.RequestAborted);
            // Null from the store means a valid player without a score on this board, hence 404; a
            // malformed id has already been answered with 400.
            return standing == null
                ? Results.Problem(title: "no score on this board", statusCode: StatusCodes.Status404NotFound)
                : Results.Json(standing, Json);
        }
        catch (Exception e) when (IsStorageFault(e, http))
        {
            return StorageFault(log, e, "rank query");
        }
    }

    /// <summary>
    /// The whole page is built as a string before anything is sent, so a storage fault in any of
    /// the queries can still change the status to 503. Without a valid player id the two standing
    /// queries are skipped.
    /// </summary>
    static async Task PageAsync(HttpContext http, [FromQuery(Name = SitePaths.LanguageParameter)] string? language,
        [FromQuery(Name = LeaderboardApi.PlayerParameter)] string? player)
    {
        var options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        var log = Logger(http);
        var texts = PageTexts.Choose(language, AcceptedLanguages(http.Request));
        // A malformed id only loses the highlight; the page is still worth showing.
        string? playerId = SubmissionRules.IsPlayerId(player) ? player : null;
        string html;
        try
        {
            var store = http.RequestServices.GetRequiredService<ILeaderboardStore>();
            var now = options.Time.GetUtcNow();
            var allTime = new BoardView(await store.TopAsync(Board.AllTime, now, DefaultTopCount, http.RequestAborted),
                playerId == null ? null : await store.StandingAsync(Board.AllTime, now, playerId, http.RequestAborted));
            var week = new BoardView(await store.TopAsync(Board.Week, now, DefaultTopCount, http.RequestAborted),
                playerId == null ? null : await store.StandingAsync(Board.Week, now, playerId, http.RequestAborted));
            html = LeaderboardPage.Render(texts, playerId, allTime, week, LeaderboardWeek.StartOf(now));
            http.Response.StatusCode = StatusCodes.Status200OK;
        }
        catch (Exception e) when (IsStorageFault(e, http))
        {
            // Called for its log line only; the returned problem result is dropped because the
            // visitor gets an HTML page instead.
            StorageFault(log, e, "page");
            html = LeaderboardPage.RenderUnavailable(texts, playerId);
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        }
        // These headers apply to the normal and the unavailable page alike, and must be set before
        // WriteAsync starts the response.
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.ContentSecurityPolicy = LeaderboardPage.ContentSecurityPolicy;
        http.Response.Headers.XContentTypeOptions = "nosniff";
        http.Response.Headers.CacheControl = "no-store";
        await http.Response.WriteAsync(html, http.RequestAborted);
    }

    /// <summary>
    /// Yields the browser's languages, best first. A missing quality counts as 1 and the sort is
    /// stable, so ties keep header order: "de;q=0.5, en, fr;q=0.8" gives en, fr, de. Without the
    /// header it yields nothing.
    /// </summary>
    static IEnumerable<string> AcceptedLanguages(HttpRequest request)
    {
        var list = request.GetTypedHeaders().AcceptLanguage;
        if (list == null) yield break;
        foreach (var l in list.OrderByDescending(l => l.Quality ?? 1))
            if (l.Value.Value is { } v) yield return v;
    }

    /// <summary>
    /// A missing board means all time. The match is exact, so "Week" is refused. On false, which
    /// still holds AllTime, so callers must test the result first.
    /// </summary>
    static bool TryBoard(string? board, out Board which)
    {
        which = Board.AllTime;
        if (board == null || board == "all") return true;
        if (board == "week") { which = Board.Week; return true; }
        return false;
    }

    /// <summary>
    /// Parameters after the semicolon are ignored: "application/json; charset=utf-8" passes,
    /// "text/json" does not.
    /// </summary>
    static bool IsJson(string? contentType)
        => contentType != null && contentType.Split(';')[0].Trim().Equals("application/json", StringComparison.OrdinalIgnoreCase);

    // A cancelled request is the client going away, not the database failing.
    static bool IsStorageFault(Exception e, HttpContext http) => !(e is OperationCanceledException && http.RequestAborted.IsCancellationRequested);

    static ILogger Logger(HttpContext http) => http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);

    /// <summary>
    /// The reason goes to the log and, as the problem's title, to the client, so it must be fit for
    /// both. The player id goes to the log only, through ForLog.
    /// </summary>
    static IResult Refuse(HttpContext http, ILogger log, int status, string reason, string? playerId = null)
    {
        log.LogWarning("Leaderboard refused {Method} {Path} from {Remote} (player {Player}): {Status} {Reason}",
            http.Request.Method, http.Request.Path.Value, http.Connection.RemoteIpAddress, SubmissionRules.ForLog(playerId), status, reason);
        return Results.Problem(title: reason, statusCode: status);
    }

    static IResult StorageFault(ILogger log, Exception e, string what)
    {
        // The exception's type and message stay in the log; the client sees just the fixed title
        // below.
        log.LogError("Leaderboard storage failed during {What}: {Error}: {Message}", what, e.GetType().Name, e.Message);
        return Results.Problem(title: "the leaderboard's storage is not available", statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}
