/*
 * Serves the leaderboard over HTTP: MapLeaderboard ties the API routes and the HTML page to
 * handlers, which take the options and the store from the request's services. Handlers check the
 * cheap things first and touch the store inside a try, where IsStorageFault separates a failure
 * from a client that left. A posted run is parsed, verified against its signature and admitted to
 * a queue; RunChecker is then woken, and the client follows the outcome at the status route. Reads
 * of the boards turn text parameters into a Board and a week's day number through TryBoard and
 * TryWeek before asking the store. The one state kept between requests is TopAnswers, a cache of
 * serialized board answers that holds only while the store hands back the same row list.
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
/// The leaderboard's web side: POST {api}/runs (a signed run, checked by replaying it), the run's status and
/// file, POST {api}/players/delete, the boards' reads and the page. Every refusal is a status with a reason
/// and a log line; a storage fault is a 503, never a crash.
/// </summary>
public static class LeaderboardEndpoints
{
    /// <summary>
    /// Used when a request gives no count, and as the number of rows for each of the two boards on
    /// the combined page.
    /// </summary>
    public const int DefaultTopCount = 50;
    /// <summary>
    /// Bounds count in TopAsync; half of it, 50, bounds each in AroundAsync, since rows are asked
    /// for on both sides of the player.
    /// </summary>
    public const int MaxTopCount = 100;
    /// <summary>Pages reach this far down; "around me" reaches any depth.</summary>
    public const int MaxOffset = 1_000_000;
    /// <summary>Rows shown above and below the player around their place.</summary>
    public const int AroundEach = 3;
    public const string LogCategory = "DeepDive.Leaderboard";

    // Web defaults, except that a score sent as text is refused like any other wrong type.
    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { NumberHandling = JsonNumberHandling.Strict };

    /// <summary>
    /// LeaderboardOptions must be registered before this is called, because the route paths are
    /// read from it once, here. The trailing slash is trimmed so that "/api/" and "/api" both give
    /// "/api/runs".
    /// </summary>
    public static IEndpointRouteBuilder MapLeaderboard(this IEndpointRouteBuilder endpoints)
    {
        var options = endpoints.ServiceProvider.GetRequiredService<LeaderboardOptions>();
        string api = options.ApiPath.TrimEnd('/');
        // The cast picks the overload. A method taking only an HttpContext and returning
        // Task<IResult> also fits RequestDelegate, which would drop the IResult and send an empty
        // answer. The handlers with further parameters don't fit it and need no cast.
        endpoints.MapPost(api + "/runs", (Func<HttpContext, Task<IResult>>)SubmitRunAsync);
        endpoints.MapGet(api + "/runs/{runId}/status", RunStatusAsync);
        endpoints.MapGet(api + "/runs/{runId}", RunFileAsync);
        endpoints.MapPost(api + "/players/delete", (Func<HttpContext, Task<IResult>>)DeleteAsync);
        endpoints.MapGet(api + "/top", TopAsync);
        endpoints.MapGet(api + "/players/{playerId}/standing", StandingAsync);
        endpoints.MapGet(api + "/players/{playerId}/around", AroundAsync);
        endpoints.MapMethods(options.PagePath, [HttpMethods.Get, HttpMethods.Head], PageAsync);
        return endpoints;
    }

    /// <summary>
    /// A run, signed by its player: checked here only for what is cheap (size, name, signature, limits, sent
    /// before), then queued; the answer is 202 "checking" and the score counts once the replay agrees.
    /// </summary>
    static async Task<IResult> SubmitRunAsync(HttpContext http)
    {
        var options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        var store = http.RequestServices.GetRequiredService<ILeaderboardStore>();
        var log = Logger(http);
        var now = options.Time.GetUtcNow();
        var checker = http.RequestServices.GetService<RunChecker>();
        // The checker is looked up as optional, so a server without one answers 503 before it
        // reads the body or touches the store, while the routes that only read keep working.
        if (checker == null) return Refuse(http, log, StatusCodes.Status503ServiceUnavailable, "this server cannot check runs");
        try
        {
            string address = LimitBuckets.Address(http.Connection.RemoteIpAddress);
            string perAddress = $"more than {options.AddressSubmissionsPerMinute} submissions in a minute from this address";
            // Looked at first but counted before any answer: a client posting garbage or fresh keys is held back all the
            // same, and told of its limit before whatever else is wrong with what it sent. A sound post's limits, ban
            // and queue then go to the store together, one write instead of four.
            var (post, refusal) = await ReadRunAsync(http, options);
            if (post == null)
            {
                // A malformed post never reaches AdmitRunAsync, so its hit on the address is
                // counted here. A sound post skips this call and carries the same address and
                // limit in its admission request, which keeps it from being counted twice.
                if (!await WithinAsync(store, address, options.AddressSubmissionsPerMinute, now, http.RequestAborted))
                    return TooMany(http, log, perAddress);
                return Refuse(http, log, refusal.Status, refusal.Reason);
            }
            string playerId = post.PlayerId;
            string runId = post.RunId;
            // ReadRunAsync leaves the time unset; it is filled in with the same now that gives the
            // minute, so the stored time and the counted minute cannot disagree. The answer is a
            // single verdict, and the run is queued only when no refusal is returned.
            var admission = await store.AdmitRunAsync(new RunAdmissionRequest(post with { ReceivedAt = now }, address,
                options.AddressSubmissionsPerMinute, options.SubmissionsPerMinute, RunChecker.MinuteOf(now), options.MaxWaitingRuns), http.RequestAborted);
            // There is no default: a verdict not listed falls through to the 202 answer below. A
            // new kind of refusal therefore needs its own case here, or the client is told its run
            // is being checked.
            switch (admission)
            {
                case RunAdmission.AddressLimited:
                    return TooMany(http, log, perAddress);
                case RunAdmission.PlayerLimited:
                    return TooMany(http, log, $"more than {options.SubmissionsPerMinute} submissions in a minute from this player", playerId);
                case RunAdmission.Banned:
                    return Refuse(http, log, StatusCodes.Status403Forbidden, "this player may not post scores here", playerId);
                case RunAdmission.SentBefore:
                    return Refuse(http, log, StatusCodes.Status409Conflict, "this run was sent before", playerId);
                case RunAdmission.QueueFull:
                    // Seconds. The queue may drain sooner than a minute's limit resets, so this
                    // wait is shorter than the 60 that TooMany gives.
                    http.Response.Headers.RetryAfter = "30";
                    return Refuse(http, log, StatusCodes.Status503ServiceUnavailable, "too many runs are waiting to be checked; send it later", playerId);
            }
            // Woken only after the store has admitted the run, so that the checker finds it when
            // it looks.
            checker.Wake();
            log.LogInformation("Leaderboard queued run {Run} of player {Player} ({Bytes} bytes)", runId, SubmissionRules.ForLog(playerId), post.Run.Length);
            // Points at the route RunStatusAsync serves, built from the same trimmed path as in
            // MapLeaderboard, so the client can poll without composing the address itself.
            http.Response.Headers.Location = options.ApiPath.TrimEnd('/') + "/runs/" + runId + "/status";
            return Results.Json(new Dictionary<string, string> { [SubmissionJson.IdField] = runId, [SubmissionJson.StatusField] = SubmissionJson.StatusChecking },
                Json, statusCode: StatusCodes.Status202Accepted);
        }
        catch (Exception e) when (IsStorageFault(e, http))
        {
            return StorageFault(log, e, "submission");
        }
    }

    /// <summary>Why a request is refused, told (and logged) only once it is known to be the answer.</summary>
    readonly record struct Refusal(int Status, string Reason);

    /// <summary>The body as a signed run (its time not yet set), or why it is not one; nothing is written.</summary>
    static async Task<(PendingRun?, Refusal)> ReadRunAsync(HttpContext http, LeaderboardOptions options)
    {
        // Cheap checks come before costly ones: content type, size and JSON shape in
        // ReadJsonAsync, then the fields, the name and the run's length, and the signature last.
        var (fields, refusal) = await ReadJsonAsync(http, options);
        if (fields == null) return (null, refusal);
        // ReadJsonAsync hands over ownership of the document. It may be disposed on return because
        // the strings and byte arrays taken from it below are separate objects.
        using var document = fields;
        var root = document.RootElement;
        string? sentName = Text(root, SubmissionJson.NameField);
        byte[]? key = Bytes(root, SubmissionJson.KeyField);
        byte[]? run = Bytes(root, SubmissionJson.RunField);
        byte[]? signature = Bytes(root, SubmissionJson.SignatureField);
        // A missing field, one of the wrong type and one that is not base64 all arrive here as
        // null, so they share one answer.
        if (key == null || run == null || signature == null || sentName == null)
            return (null, new Refusal(StatusCodes.Status400BadRequest, "the body is not a run submission"));
        string? name = SubmissionRules.NormaliseName(sentName);
        if (name == null)
            return (null, new Refusal(StatusCodes.Status400BadRequest,
                $"name must be {SubmissionRules.MinNameLength} to {SubmissionRules.MaxNameLength} letters, digits, spaces, '-' or '_'"));
        // The limit is on the decoded bytes, while MaxBodyBytes limits the JSON around them;
        // base64 makes 4 characters of every 3 bytes, so the body cap has to be larger than this
        // one by a third and more.
        if (run.Length == 0 || run.Length > options.MaxRunBytes)
            return (null, new Refusal(StatusCodes.Status413PayloadTooLarge, $"a run must be 1 to {options.MaxRunBytes} bytes"));
        // The signature covers the name exactly as it was sent, so it is checked against sentName.
        // Checking it against the normalised name would refuse an honest client whose name
        // normalising had changed.
        if (!PlayerKeys.Verify(key, PlayerKeys.SubmissionMessage(sentName, run), signature))
            return (null, new Refusal(StatusCodes.Status401Unauthorized, "the signature does not match the run, the name and the key"));
        // The run id comes from the run's bytes alone and the player id from the key alone;
        // neither is read from the body, so a client cannot claim another's. The normalised name
        // is the one kept, and the time is left for the caller to set.
        return (new PendingRun(PlayerKeys.RunIdOf(run), PlayerKeys.PublicIdOf(key), name, run, default), default);
    }

    /// <summary>
    /// Reports where a queued run stands. The id's form is checked before the store is asked, and
    /// the state decides which fields the answer holds: a score and ranks when verified, a reason
    /// when refused, only the status otherwise.
    /// </summary>
    static async Task<IResult> RunStatusAsync(HttpContext http, string runId)
    {
        var log = Logger(http);
        if (!IsRunId(runId)) return Refuse(http, log, StatusCodes.Status400BadRequest, "not a run id");
        var options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        var store = http.RequestServices.GetRequiredService<ILeaderboardStore>();
        try
        {
            var status = await store.RunStatusAsync(runId, http.RequestAborted);
            // A deleted run gets the same answer as one never sent. These 404s skip Refuse, so
            // they leave no warning in the log.
            if (status == null || status.State == RunSchema.Deleted)
                return Results.Problem(title: "no such run", statusCode: StatusCodes.Status404NotFound);
            var answer = new Dictionary<string, object?> { [SubmissionJson.IdField] = runId };
            switch (status.State)
            {
                case RunSchema.Verified:
                    answer[SubmissionJson.StatusField] = SubmissionJson.StatusVerified;
                    answer[SubmissionJson.ScoreField] = status.Score;
                    // The ranks are the player's standing at the time of asking, not this run's
                    // own place: a player with a better run elsewhere sees the rank of that one.
                    // The week is the one the run was received in, so a run from last week is
                    // ranked on last week's board.
                    var all = await store.StandingAsync(Board.AllTime, LeaderboardWeek.Of(status.ReceivedAt), status.PlayerId, http.RequestAborted);
                    var week = await store.StandingAsync(Board.Week, LeaderboardWeek.Of(status.ReceivedAt), status.PlayerId, http.RequestAborted);
                    // A player without a standing leaves these null, and they are still written,
                    // as JSON nulls.
                    answer[SubmissionJson.RankField] = all?.Rank;
                    answer[SubmissionJson.PlayersField] = all?.Players;
                    answer[SubmissionJson.WeekRankField] = week?.Rank;
                    break;
                case RunSchema.Refused:
                    answer[SubmissionJson.StatusField] = SubmissionJson.StatusRefused;
                    answer[SubmissionJson.ReasonField] = status.Reason;
                    break;
                // Any state other than verified, refused or deleted is reported as still being
                // checked, so a client goes on polling.
                default:
                    answer[SubmissionJson.StatusField] = SubmissionJson.StatusChecking;
                    break;
            }
            return Results.Json(answer, Json);
        }
        catch (Exception e) when (IsStorageFault(e, http))
        {
            return StorageFault(log, e, "run status");
        }
    }

    /// <summary>A verified run's file (the game's .ddrun), to watch with --replay.</summary>
    static async Task<IResult> RunFileAsync(HttpContext http, string runId)
    {
        var log = Logger(http);
        if (!IsRunId(runId)) return Refuse(http, log, StatusCodes.Status400BadRequest, "not a run id");
        try
        {
            var bytes = await http.RequestServices.GetRequiredService<ILeaderboardStore>().RunFileAsync(runId, http.RequestAborted);
            // Null covers whatever the store will not hand out, so the caller is not told whether
            // the run is unknown or merely not available.
            if (bytes == null) return Results.Problem(title: "no such run", statusCode: StatusCodes.Status404NotFound);
            http.Response.Headers.XContentTypeOptions = "nosniff";
            // Giving a file name makes the browser download the bytes instead of showing them;
            // nosniff above keeps it from guessing another type.
            return Results.File(bytes, "application/octet-stream", RunFileName(runId));
        }
        catch (Exception e) when (IsStorageFault(e, http))
        {
            return StorageFault(log, e, "run download");
        }
    }

    public static string RunFileName(string runId) => "deepdive-" + runId + ".ddrun";

    /// <summary>The player's own request, signed with their key and dated: every score and run of theirs is removed.</summary>
    static async Task<IResult> DeleteAsync(HttpContext http)
    {
        var options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        var store = http.RequestServices.GetRequiredService<ILeaderboardStore>();
        var log = Logger(http);
        var now = options.Time.GetUtcNow();
        try
        {
            // Counted before the body is read, in the same address bucket that malformed run posts
            // use, so both draw on one allowance a minute.
            if (!await WithinAsync(store, LimitBuckets.Address(http.Connection.RemoteIpAddress), options.AddressSubmissionsPerMinute, now, http.RequestAborted))
                return TooMany(http, log, $"more than {options.AddressSubmissionsPerMinute} requests in a minute from this address");
            var (fields, refusal) = await ReadJsonAsync(http, options);
            if (fields == null) return Refuse(http, log, refusal.Status, refusal.Reason);
            using var document = fields;
            var root = document.RootElement;
            byte[]? key = Bytes(root, SubmissionJson.KeyField);
            byte[]? signature = Bytes(root, SubmissionJson.SignatureField);
            // Unix seconds, and only a JSON number that fits a long: "1700000000" in quotes or 1.5
            // gives null and is refused below as not a deletion.
            long? at = root.TryGetProperty(SubmissionJson.AtField, out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetInt64(out long v) ? v : null;
            if (key == null || signature == null || at == null)
                return Refuse(http, log, StatusCodes.Status400BadRequest, "the body is not a deletion");
            string playerId = PlayerKeys.PublicIdOf(key);
            // The id is worked out from the key, and the signed message is rebuilt from that id
            // and the date. Whoever signs can thus delete only the player their own key stands
            // for, and cannot change the date without signing again.
            if (!PlayerKeys.Verify(key, PlayerKeys.DeletionMessage(playerId, at.Value), signature))
                return Refuse(http, log, StatusCodes.Status401Unauthorized, "the signature does not match the key");
            // The date may be off in either direction, to allow for a clock that runs ahead. The
            // limit itself passes: with a window of 300 seconds, 300 is accepted and 301 refused.
            // This follows the signature check, so the player named in the log has been proven.
            if (Math.Abs(now.ToUnixTimeSeconds() - at.Value) > options.DeletionWindow.TotalSeconds)
                return Refuse(http, log, StatusCodes.Status401Unauthorized, "the deletion is dated too far from now", playerId);
            int removed = await store.DeletePlayerAsync(playerId, http.RequestAborted);
            log.LogInformation("Leaderboard deleted player {Player}'s scores and runs ({Rows} board rows)", SubmissionRules.ForLog(playerId), removed);
            return Results.Json(new Dictionary<string, int> { ["deleted"] = removed }, Json);
        }
        catch (Exception e) when (IsStorageFault(e, http))
        {
            return StorageFault(log, e, "deletion");
        }
    }

    /// <summary>
    /// Parameters are checked before the store is asked, and a bad one is refused with a 400,
    /// unlike on the page, which falls back to a default. A missing one means the all-time board,
    /// 50 rows, offset 0 and the current week.
    /// </summary>
    static async Task<IResult> TopAsync(HttpContext http, string? board, int? count, int? offset, string? week, string? player)
    {
        var log = Logger(http);
        if (!TryBoard(board, out var which))
            return Refuse(http, log, StatusCodes.Status400BadRequest, "board must be 'all' or 'week'");
        int n = count ?? DefaultTopCount;
        if (n < 1 || n > MaxTopCount)
            return Refuse(http, log, StatusCodes.Status400BadRequest, $"count must be from 1 to {MaxTopCount}");
        // A missing offset is null, which matches neither pattern, so it passes and is read as 0
        // below.
        if (offset is < 0 or > MaxOffset)
            return Refuse(http, log, StatusCodes.Status400BadRequest, $"offset must be from 0 to {MaxOffset}");
        if (player != null && !SubmissionRules.IsPlayerId(player))
            return Refuse(http, log, StatusCodes.Status400BadRequest, "player is not a player id");
        var options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        if (!TryWeek(week, options.Time.GetUtcNow(), out int weekDay))
            return Refuse(http, log, StatusCodes.Status400BadRequest, "week must be a date (yyyy-MM-dd)");
        try
        {
            var store = http.RequestServices.GetRequiredService<ILeaderboardStore>();
            var rows = await store.PageAsync(which, weekDay, offset ?? 0, n, http.RequestAborted);
            int players = await store.PlayersAsync(which, weekDay, http.RequestAborted);
            // The same cached rows for everyone who names no player: their answer is made once, while the rows last.
            if (player == null && TopAnswers.TryGetValue((which, weekDay, offset ?? 0, n), out var made) && ReferenceEquals(made.Rows, rows) && made.Players == players)
                return new JsonBytes(made.Json);
            var response = new TopResponse(which == Board.Week ? "week" : "all", DateOnly.FromDayNumber(weekDay).ToString("yyyy-MM-dd"), players, Entries(rows, player));
            // With a player named, one row may be marked as theirs, so the answer must not go into
            // the cache that everyone shares.
            if (player != null) return Results.Json(response, Json);
            byte[] json = JsonSerializer.SerializeToUtf8Bytes(response, Json);
            // Offsets and weeks come from the client, so the keys could grow without end. At 256
            // the whole cache is dropped; each entry is cheaply rebuilt by the next request for
            // it.
            if (TopAnswers.Count >= 256) TopAnswers.Clear();
            TopAnswers[(which, weekDay, offset ?? 0, n)] = new TopAnswer(rows, players, json);
            return new JsonBytes(json);
        }
        catch (Exception e) when (IsStorageFault(e, http))
        {
            return StorageFault(log, e, "top query");
        }
    }

    /// <summary>
    /// Rows is kept for its identity, to tell whether the store still returns the same list; the
    /// client is sent Json.
    /// </summary>
    sealed record TopAnswer(IReadOnlyList<LeaderboardEntry> Rows, int Players, byte[] Json);

    /// <summary>A JSON answer made before: its bytes and length, and nothing of a file's ranges or validators.</summary>
    sealed class JsonBytes(byte[] json) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = json.Length;
            return http.Response.Body.WriteAsync(json, http.RequestAborted).AsTask();
        }
    }

    /// <summary>
    /// Shared by all requests in the process, hence concurrent. The key is board, week day, offset
    /// and count, with defaults already filled in, so a request without a count and one with
    /// count=50 share an entry.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Board, int, int, int), TopAnswer> TopAnswers = new();

    /// <summary>
    /// Builds the rows as the client sees them, in the store's order. The last field is true only
    /// for the named player's row, and false throughout when no player is named.
    /// </summary>
    static TopEntry[] Entries(IReadOnlyList<LeaderboardEntry> rows, string? player)
    {
        // Whole ids stay on the server: the page shows their first characters, enough to tell two players of one name apart.
        var entries = new TopEntry[rows.Count];
        for (int i = 0; i < rows.Count; i++)
            entries[i] = new TopEntry(rows[i].Rank, rows[i].Name, rows[i].Score, rows[i].RunId, player != null && rows[i].PlayerId == player);
        return entries;
    }

    /// <summary>
    /// One player's place on one board. A player without a score there gets a 404 rather than an
    /// empty standing, so clients need not tell a zero from nothing.
    /// </summary>
    static async Task<IResult> StandingAsync(HttpContext http, string playerId, string? board, string? week)
    {
        var log = Logger(http);
        if (!SubmissionRules.IsPlayerId(playerId))
            return Refuse(http, log, StatusCodes.Status400BadRequest, "not a player id");
        if (!TryBoard(board, out var which))
            return Refuse(http, log, StatusCodes.Status400BadRequest, "board must be 'all' or 'week'");
        var options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        if (!TryWeek(week, options.Time.GetUtcNow(), out int weekDay))
            return Refuse(http, log, StatusCodes.Status400BadRequest, "week must be a date (yyyy-MM-dd)");
        try
        {
            var store = http.RequestServices.GetRequiredService<ILeaderboardStore>();
            var standing = await store.StandingAsync(which, weekDay, playerId, http.RequestAborted);
            return standing == null
                ? Results.Problem(title: "no score on this board", statusCode: StatusCodes.Status404NotFound)
                : Results.Json(new { standing.Rank, standing.Name, standing.Score, standing.Players, standing.TopPercent }, Json);
        }
        catch (Exception e) when (IsStorageFault(e, http))
        {
            return StorageFault(log, e, "rank query");
        }
    }

    /// <summary>
    /// The rows surrounding a player's place, whatever its depth, in the same shape as TopAsync
    /// with the player's own row marked. With each at its limit of 50, that is 50 above, 50 below
    /// and the player: 101 rows.
    /// </summary>
    static async Task<IResult> AroundAsync(HttpContext http, string playerId, string? board, string? week, int? each)
    {
        var log = Logger(http);
        if (!SubmissionRules.IsPlayerId(playerId))
            return Refuse(http, log, StatusCodes.Status400BadRequest, "not a player id");
        if (!TryBoard(board, out var which))
            return Refuse(http, log, StatusCodes.Status400BadRequest, "board must be 'all' or 'week'");
        int k = each ?? AroundEach;
        if (k < 0 || k > MaxTopCount / 2)
            return Refuse(http, log, StatusCodes.Status400BadRequest, $"each must be from 0 to {MaxTopCount / 2}");
        var options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        if (!TryWeek(week, options.Time.GetUtcNow(), out int weekDay))
            return Refuse(http, log, StatusCodes.Status400BadRequest, "week must be a date (yyyy-MM-dd)");
        try
        {
            var store = http.RequestServices.GetRequiredService<ILeaderboardStore>();
            var rows = await store.AroundAsync(which, weekDay, playerId, k, http.RequestAborted);
            // An empty list is how the store says the player has no score here; otherwise the
            // player's own row would be in it.
            if (rows.Count == 0) return Results.Problem(title: "no score on this board", statusCode: StatusCodes.Status404NotFound);
            int players = await store.PlayersAsync(which, weekDay, http.RequestAborted);
            return Results.Json(new TopResponse(which == Board.Week ? "week" : "all", DateOnly.FromDayNumber(weekDay).ToString("yyyy-MM-dd"),
                players, Entries(rows, playerId)), Json);
        }
        catch (Exception e) when (IsStorageFault(e, http))
        {
            return StorageFault(log, e, "around query");
        }
    }

    /// <summary>
    /// Builds the HTML page. With a valid board it shows that board alone, paged and for the chosen
    /// week; without one it shows the all-time and current week's boards together. The HTML is
    /// finished before anything is sent, so a storage failure can still turn the answer into a 503.
    /// </summary>
    static async Task PageAsync(HttpContext http, [FromQuery(Name = SitePaths.LanguageParameter)] string? language,
        [FromQuery(Name = LeaderboardApi.PlayerParameter)] string? player, string? board, string? week, string? page)
    {
        var options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        var log = Logger(http);
        var texts = PageTexts.Choose(language, AcceptedLanguages(http.Request));
        // A malformed parameter only loses what it asked for; the page is still worth showing.
        string? playerId = SubmissionRules.IsPlayerId(player) ? player : null;
        var now = options.Time.GetUtcNow();
        int thisWeek = LeaderboardWeek.Of(now);
        Board? single = board switch { "all" => Board.AllTime, "week" => Board.Week, _ => null };
        // A future week, like an unreadable one, falls back to the current week.
        int weekDay = TryWeek(week, now, out int w) && w <= thisWeek ? w : thisWeek;
        // NumberStyles.None takes digits only, so "+2", " 2" and "-1" all give page 1, as does a
        // page beyond MaxOffset. Keeping the page within that bound also keeps the offset computed
        // from it below from overflowing.
        int pageNumber = int.TryParse(page, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p)
            && p >= 1 && p <= MaxOffset / LeaderboardPage.PageSize ? p : 1;
        var query = new PageQuery(texts, playerId, single, weekDay, thisWeek, single == null ? 1 : pageNumber);
        string? shell = options.PageShell?.Invoke(texts.Code);
        // The same shell text goes to the renderer, so this decides the security policy that
        // matches the HTML: the wrong one would block what the page needs.
        bool inShell = LeaderboardPage.IsShell(shell);
        string html;
        try
        {
            var store = http.RequestServices.GetRequiredService<ILeaderboardStore>();
            var weeks = await store.WeeksAsync(LeaderboardPage.PastWeeksShown + 1, http.RequestAborted);
            if (single is { } one)
            {
                // Pages count from 1 and offsets from 0, so page 1 starts at offset 0 and page 3
                // at twice the page size.
                var view = await ViewAsync(store, one, query, (pageNumber - 1) * LeaderboardPage.PageSize, LeaderboardPage.PageSize, http.RequestAborted);
                html = LeaderboardPage.RenderBoard(query, one, view, weeks, shell);
            }
            else
            {
                var allTime = await ViewAsync(store, Board.AllTime, query, 0, DefaultTopCount, http.RequestAborted);
                // The combined page is about the current week, so a week given in the address
                // without a board has no effect here.
                var thisWeekView = await ViewAsync(store, Board.Week, query with { Week = thisWeek }, 0, DefaultTopCount, http.RequestAborted);
                html = LeaderboardPage.Render(query with { Week = thisWeek }, allTime, thisWeekView, weeks, shell);
            }
            http.Response.StatusCode = StatusCodes.Status200OK;
        }
        catch (Exception e) when (IsStorageFault(e, http))
        {
            // Called for its log line only; its JSON answer is dropped, since a browser should get
            // a page, in the visitor's language.
            StorageFault(log, e, "page");
            html = LeaderboardPage.RenderUnavailable(texts, playerId, shell);
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        }
        // Status and headers must be set before the first write, after which they can no longer
        // change. They apply to the unavailable page as well.
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.ContentSecurityPolicy = inShell ? LeaderboardPage.ShellContentSecurityPolicy : LeaderboardPage.ContentSecurityPolicy;
        http.Response.Headers.ContentLanguage = texts.Code;
        http.Response.Headers.XContentTypeOptions = "nosniff";
        http.Response.Headers.CacheControl = "no-store";
        await http.Response.WriteAsync(html, http.RequestAborted);
    }

    /// <summary>
    /// Gathers what one board needs for rendering: a page of rows, the number of players and, if a
    /// player is named, their standing and surroundings.
    /// </summary>
    static async Task<BoardView> ViewAsync(ILeaderboardStore store, Board board, PageQuery query, int offset, int count, CancellationToken cancellationToken)
    {
        int week = query.Week;
        var top = await store.PageAsync(board, week, offset, count, cancellationToken);
        int players = await store.PlayersAsync(board, week, cancellationToken);
        PlayerStanding? mine = null;
        IReadOnlyList<LeaderboardEntry> around = [];
        if (query.PlayerId is { } id)
        {
            mine = await store.StandingAsync(board, week, id, cancellationToken);
            bool shown = false;
            foreach (var e in top) shown |= e.PlayerId == id;
            // The surrounding rows are fetched only when the player has a score and isn't already
            // among the rows shown. At rank 75 with the first 50 showing, AroundEach adds places
            // 72 to 78; at rank 20 nothing is added.
            if (mine != null && !shown) around = await store.AroundAsync(board, week, id, AroundEach, cancellationToken);
        }
        return new BoardView(top, mine, around, players, offset);
    }

    /// <summary>
    /// Languages from the Accept-Language header, most wanted first. One without a quality counts
    /// as 1, and the sort is stable, so equals keep the header's order: "de;q=0.5, fr, en" gives
    /// fr, en, de.
    /// </summary>
    static IEnumerable<string> AcceptedLanguages(HttpRequest request)
    {
        var list = request.GetTypedHeaders().AcceptLanguage;
        if (list == null) yield break;
        foreach (var l in list.OrderByDescending(l => l.Quality ?? 1))
            if (l.Value.Value is { } v) yield return v;
    }

    /// <summary>
    /// No board means all-time. The match is exact, so "Week" is refused; which is then still
    /// AllTime and must not be used.
    /// </summary>
    static bool TryBoard(string? board, out Board which)
    {
        which = Board.AllTime;
        if (board == null || board == "all") return true;
        if (board == "week") { which = Board.Week; return true; }
        return false;
    }

    /// <summary>
    /// Turns any date into the day number that stands for its week, and no date into the current
    /// week's. On false, day still holds the current week, but callers that refuse bad input ignore
    /// it.
    /// </summary>
    static bool TryWeek(string? week, DateTimeOffset now, out int day)
    {
        day = LeaderboardWeek.Of(now);
        if (week == null) return true;
        if (!DateOnly.TryParseExact(week, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var date))
            return false;
        // The date is taken as midnight UTC, so the server's own time zone cannot push it into a
        // neighbouring week.
        day = LeaderboardWeek.Of(new DateTimeOffset(date.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero));
        return true;
    }

    /// <summary>
    /// Exactly 24 ASCII letters, digits, '-' or '_'. This also keeps slashes, quotes and line
    /// breaks out of the download's file name, which is built from the id.
    /// </summary>
    static bool IsRunId(string id)
    {
        if (id.Length != 24) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>
    /// Counts first and compares after, so requests that are refused count as well. With a limit of
    /// 10, the tenth in a minute passes and the eleventh does not.
    /// </summary>
    static async Task<bool> WithinAsync(ILeaderboardStore store, string bucket, int perMinute, DateTimeOffset now, CancellationToken cancellationToken)
        => await store.HitAsync(bucket, RunChecker.MinuteOf(now), cancellationToken) <= perMinute;

    /// <summary>
    /// Limits are counted by the minute, so after 60 seconds the client falls in a new one. The
    /// header is set here because the result made by Refuse carries only a status and a reason.
    /// </summary>
    static IResult TooMany(HttpContext http, ILogger log, string reason, string? playerId = null)
    {
        http.Response.Headers.RetryAfter = "60";
        return Refuse(http, log, StatusCodes.Status429TooManyRequests, reason, playerId);
    }

    /// <summary>The body as JSON, read to at most the cap; or the refusal to answer with.</summary>
    static async Task<(JsonDocument?, Refusal)> ReadJsonAsync(HttpContext http, LeaderboardOptions options)
    {
        if (!IsJson(http.Request.ContentType))
            return (null, new Refusal(StatusCodes.Status415UnsupportedMediaType, "the body must be application/json"));
        // Refuses an oversized body before reading any of it. Without a declared length the
        // comparison with null is false, and the loop below enforces the cap instead.
        if (http.Request.ContentLength > options.MaxBodyBytes)
            return (null, new Refusal(StatusCodes.Status413PayloadTooLarge, $"the body is over {options.MaxBodyBytes} bytes"));
        // Read at most one byte past the cap: a body without a length (chunked) is cut off there too. The buffer starts at
        // the length the client gave (one past the cap at most) and grows as the bytes come: a buffer of the cap's size
        // for every post was 1.4 MB of zeroed memory a request.
        int limit = options.MaxBodyBytes + 1;
        // One byte more than declared, so that the last read, which returns 0, still has room and
        // the buffer need not grow: 1000 bytes declared gives a buffer of 1001. Without a length
        // it starts at 16385.
        byte[] body = new byte[(int)Math.Min(limit, Math.Max(1, (http.Request.ContentLength ?? 16 * 1024) + 1))];
        int length = 0;
        int read;
        while (true)
        {
            // A read into no space returns 0, which would look like the end of the body, so the
            // buffer must grow before the next read. When it is full at the limit, the body is
            // already one byte over the cap.
            if (length == body.Length)
            {
                if (body.Length == limit) break;
                // The 2L makes the doubling a long, so a large buffer cannot overflow int before
                // Min brings it back to the limit.
                Array.Resize(ref body, (int)Math.Min(limit, body.Length * 2L));
            }
            if ((read = await http.Request.Body.ReadAsync(body.AsMemory(length), http.RequestAborted)) <= 0) break;
            length += read;
        }
        if (length > options.MaxBodyBytes)
            return (null, new Refusal(StatusCodes.Status413PayloadTooLarge, $"the body is over {options.MaxBodyBytes} bytes"));
        try
        {
            // The document reads from this buffer for as long as it lives, so the array must not
            // be reused or returned to a pool. Nesting deeper than 8 fails as a JsonException and
            // gets the same 400 as broken JSON.
            var document = JsonDocument.Parse(body.AsMemory(0, length), new JsonDocumentOptions { MaxDepth = 8 });
            // Only an object is let through, because TryGetProperty throws on any other kind. The
            // caller now owns the document and must dispose it; one that is not an object is
            // disposed here.
            if (document.RootElement.ValueKind == JsonValueKind.Object) return (document, default);
            document.Dispose();
        }
        catch (JsonException)
        {
        }
        return (null, new Refusal(StatusCodes.Status400BadRequest, "the body is not a JSON object"));
    }

    /// <summary>
    /// Null for a field that is missing or not a string, so callers need one test only. If a name
    /// appears twice, TryGetProperty takes the last.
    /// </summary>
    static string? Text(JsonElement root, string name)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// As Text, but decoded from base64; text that does not decode gives null too, rather than an
    /// exception.
    /// </summary>
    static byte[]? Bytes(JsonElement root, string name)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.TryGetBytesFromBase64(out var bytes) ? bytes : null;

    /// <summary>
    /// Parameters after the first ';' are ignored and case does not matter: "Application/JSON;
    /// charset=utf-8" passes, "text/json" does not.
    /// </summary>
    internal static bool IsJson(string? contentType)
        => contentType != null && contentType.Split(';')[0].Trim().Equals("application/json", StringComparison.OrdinalIgnoreCase);

    // A cancelled request is the client going away, not the database failing.
    internal static bool IsStorageFault(Exception e, HttpContext http) => !(e is OperationCanceledException && http.RequestAborted.IsCancellationRequested);

    static ILogger Logger(HttpContext http) => http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);

    /// <summary>
    /// The reason goes to the log and, as the title, to the client, so it must hold nothing meant
    /// for the server alone. The player id passes through ForLog, which is also given null when no
    /// player is known.
    /// </summary>
    internal static IResult Refuse(HttpContext http, ILogger log, int status, string reason, string? playerId = null)
    {
        log.LogWarning("Leaderboard refused {Method} {Path} from {Remote} (player {Player}): {Status} {Reason}",
            http.Request.Method, http.Request.Path.Value, http.Connection.RemoteIpAddress, SubmissionRules.ForLog(playerId), status, reason);
        return Results.Problem(title: reason, statusCode: status);
    }

    /// <summary>
    /// The exception's type and message go to the log only; the client gets a fixed sentence. What
    /// names the operation that failed, so each handler passes its own.
    /// </summary>
    internal static IResult StorageFault(ILogger log, Exception e, string what)
    {
        log.LogError("Leaderboard storage failed during {What}: {Error}: {Message}", what, e.GetType().Name, e.Message);
        return Results.Problem(title: "the leaderboard's storage is not available", statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}
