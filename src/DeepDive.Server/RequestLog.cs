using System.Diagnostics;
using DeepDive.Site.Contract;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DeepDive.Server;

/// <summary>One line per request: method, path, status, duration and the client's address (the proxy's client when it is trusted).</summary>
internal static partial class RequestLog
{
    public const string Category = "DeepDive.Server.Requests";

    public static RequestDelegate Wrap(RequestDelegate next, ILogger log) => async ctx =>
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            // An exception the pipeline did not handle becomes a 500 on its way out.
            int status = ctx.Response.HasStarted || ctx.Response.StatusCode != 200 ? ctx.Response.StatusCode : 200;
            Served(log, ctx.Request.Method, SafePath(ctx.Request), status,
                Stopwatch.GetElapsedTime(start).TotalMilliseconds, ctx.Connection.RemoteIpAddress?.ToString() ?? "-");
        }
    };

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {DurationMs:0.0} ms {Client}")]
    static partial void Served(ILogger log, string method, string path, int status, double durationMs, string client);

    /// <summary>
    /// The path without its query (which may carry a player's id) and with a player id in the path cut to its start:
    /// whoever holds an id can post scores as that player, and logs are read by more people than the database.
    /// </summary>
    internal static string SafePath(HttpRequest request)
    {
        string path = request.PathBase.Value + request.Path.Value;
        // The leaderboard's and the moderation API's player paths alike.
        const string players = "/players/";
        int at = path.IndexOf(players, StringComparison.OrdinalIgnoreCase);
        if (at >= 0)
        {
            int idStart = at + players.Length;
            int idEnd = path.IndexOf('/', idStart);
            string id = idEnd < 0 ? path[idStart..] : path[idStart..idEnd];
            path = path[..idStart] + SubmissionRules.ForLog(id) + (idEnd < 0 ? "" : path[idEnd..]);
        }
        // Whatever else a client sent in the path is shown, but never as control characters in the log.
        if (path.Length > 200) path = path[..200] + "…";
        return string.Create(path.Length, path, static (span, p) =>
        {
            for (int i = 0; i < p.Length; i++) span[i] = char.IsControl(p[i]) ? '?' : p[i];
        });
    }
}
