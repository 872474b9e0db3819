using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace DeepDive.Server;

/// <summary>The server on its own: serves a content folder until Ctrl+C or SIGTERM.</summary>
internal static class ServerMain
{
    private const string LeaderboardPostgresVariable = "DEEPDIVE_LEADERBOARD_POSTGRES";
    private const string AdminTokenVariable = "DEEPDIVE_ADMIN_TOKEN";

    /// <summary>Exit codes: 1 the configuration or the database cannot be used, 2 a wrong command line or a taken port.</summary>
    private const int ConfigurationFault = 1, UsageFault = 2;

    private const string Usage = "usage: DeepDive.Server [--content DIR] [--port N] [--bind IP] [--data-dir DIR | --no-leaderboard] [--game ID]\n"
        + "         [--path-base /PATH] [--trusted-proxy IP]... [--public-url URL] [--log-format plain|json] [--profile NAME] [--verbose]\n"
        + "  the leaderboard is kept in DIR/leaderboard, or in PostgreSQL when " + LeaderboardPostgresVariable + " holds a connection string;\n"
        + "  the moderation API is on when " + AdminTokenVariable + " holds a token of 16 characters or more";

    public static async Task<int> Main(string[] args)
    {
        var options = new MakerServerOptions { Port = 8080, RequestLog = true, VerifyAtStart = true };
        bool verbose = false, noLeaderboard = false;
        // Known before anything can fail, so that even a wrong command line is reported in the format asked for.
        bool json = JsonAsked(args);
        var proxies = new List<IPAddress>();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--content": options.ContentRoot = Next(); break;
                    case "--port": options.Port = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--profile": options.Profile = ServerProfiles.Resolve(Next()); break;
                    case "--data-dir": options.DataDir = Next(); break;
                    case "--no-leaderboard": noLeaderboard = true; break;
                    case "--game": options.LeaderboardGame = Next(); break;
                    case "--bind": options.ListenAddress = IPAddress.Parse(Next()); break;
                    case "--public-url": options.PublicAddress = new Uri(Next(), UriKind.Absolute); break;
                    case "--path-base": options.PathBase = Next(); break;
                    case "--trusted-proxy": proxies.Add(IPAddress.Parse(Next())); break;
                    case "--log-format":
                        json = Next() switch { "plain" => false, "json" => true, var f => throw new ArgumentException($"--log-format is plain or json, not {f}") };
                        break;
                    case "--verbose": verbose = true; break;
                    case "--help" or "-h": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            if (options.LeaderboardGame is { } game && !Leaderboard.LeaderboardOptions.IsGameId(game))
                throw new ArgumentException($"--game '{game}' is not 1 to 32 lower-case letters, digits or '-'");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or UriFormatException)
        {
            if (json) SayJson(LogLevel.Error, e.Message + "\n" + Usage);
            else
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
            }
            return UsageFault;
        }
        options.TrustedProxies = proxies;

        // Secrets come from the environment, never from the command line that ps shows.
        options.LeaderboardConnectionString = Environment.GetEnvironmentVariable(LeaderboardPostgresVariable);
        options.AdminToken = Environment.GetEnvironmentVariable(AdminTokenVariable);
        if (!string.IsNullOrEmpty(options.AdminToken) && options.AdminToken.Length < Leaderboard.LeaderboardAdminEndpoints.MinTokenLength)
            return Fail(json, $"{AdminTokenVariable} must be at least {Leaderboard.LeaderboardAdminEndpoints.MinTokenLength} characters");
        bool hasStore = options.DataDir != null || !string.IsNullOrWhiteSpace(options.LeaderboardConnectionString);
        // A server that silently has no leaderboard looks healthy and is not: it must be asked for.
        if (!hasStore && !noLeaderboard)
            return Fail(json, $"the leaderboard needs --data-dir DIR or {LeaderboardPostgresVariable}; --no-leaderboard runs without one");
        if (noLeaderboard) { options.DataDir = null; options.LeaderboardConnectionString = null; }

        options.MinimumLogLevel = verbose ? LogLevel.Information : LogLevel.Warning;
        options.ConfigureLogging = b =>
        {
            AddConsole(b, json);
            // Kestrel's own report of a taken port comes with a stack trace; ours is one line.
            b.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.None);
            // A start that fails is reported by us in one line; the host would add its stack trace.
            b.AddFilter("Microsoft.Extensions.Hosting", verbose ? LogLevel.Information : LogLevel.None);
            // The line that says where the server listens, whatever the level.
            b.AddFilter(StartCategory, LogLevel.Information);
        };

        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });

        MakerServer server;
        try
        {
            server = await MakerServer.StartAsync(options);
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            Fail(json, $"port {options.Port} on {options.ListenAddress} is already in use");
            return UsageFault;
        }
        catch (Exception e) when (e is ServerConfigurationException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            return Fail(json, e.Message);
        }
        await using (server)
        {
            string serving = $"Serving {Path.GetFullPath(options.ContentRoot)} at {server.BaseAddress.ToString().TrimEnd('/')}{MakerServer.NormalisePathBase(options.PathBase)}/ (profile {ServerProfiles.Resolve(options.Profile)}); Ctrl+C stops.";
            // In JSON the line goes through the server's own log, in order with the rest; plain, it is the terminal's.
            if (json) server.CreateLogger(StartCategory).LogInformation("{Message}", serving);
            else Console.WriteLine(serving);
            await stop.Task;
        }
        return 0;
    }

    /// <summary>The category of the server's own lines: where it listens, and why it could not start.</summary>
    internal const string StartCategory = "DeepDive.Server.Start";

    private static void AddConsole(ILoggingBuilder b, bool json)
    {
        if (json) b.AddJsonConsole(o => { o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; o.UseUtcTimestamp = true; });
        else b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ "; o.UseUtcTimestamp = true; });
    }

    private static bool JsonAsked(string[] args)
    {
        int at = Array.LastIndexOf(args, "--log-format");
        return at >= 0 && at + 1 < args.Length && args[at + 1] == "json";
    }

    private static int Fail(bool json, string message)
    {
        if (json) SayJson(LogLevel.Critical, message);
        else Console.Error.WriteLine($"DeepDive.Server: {message}");
        return ConfigurationFault;
    }

    /// <summary>A line of the server's own when no server is running to log it: the same console logger's JSON, on stderr.</summary>
    private static void SayJson(LogLevel level, string message)
    {
        // Disposing the factory writes out what its console logger queued.
        using var factory = LoggerFactory.Create(b =>
        {
            AddConsole(b, json: true);
            b.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        });
        factory.CreateLogger(StartCategory).Log(level, "{Message}", message);
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is AddressInUseException || x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
        return false;
    }
}
