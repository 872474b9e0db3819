/*
 * Runs the server as a console program. Main turns the arguments and one environment variable into
 * MakerServerOptions, starts MakerServer, and waits on a task that Ctrl+C or SIGTERM completes. It
 * returns 0 after a requested stop or the help text, 1 when the start fails with an expected
 * error, and 2 for a bad command line.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace DeepDive.Server;

/// <summary>The server on its own: serves a content folder until Ctrl+C.</summary>
internal static class ServerMain
{
    private const string LeaderboardPostgresVariable = "DEEPDIVE_LEADERBOARD_POSTGRES";
    private const string Usage = "usage: DeepDive.Server [--content DIR] [--port N] [--profile NAME] [--data-dir DIR] [--bind IP] [--public-url URL] [--verbose]\n"
        + "  the leaderboard is kept in DIR/leaderboard, or in PostgreSQL when " + LeaderboardPostgresVariable + " holds a connection string";

    public static async Task<int> Main(string[] args)
    {
        var options = new MakerServerOptions { Port = 8080 };
        bool verbose = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i onto the value, so the loop does not read it as an option. When nothing
                // follows, i has not moved and the message names the option itself.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--content": options.ContentRoot = Next(); break;
                    // Digits only: "-1" is a format error and exits with 2. "70000" parses, and
                    // StartAsync refuses it later, which exits with 1.
                    case "--port": options.Port = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    // Resolving here makes an unknown profile a command-line error, shown with the
                    // usage text.
                    case "--profile": options.Profile = ServerProfiles.Resolve(Next()); break;
                    case "--data-dir": options.DataDir = Next(); break;
                    case "--bind": options.ListenAddress = IPAddress.Parse(Next()); break;
                    case "--public-url": options.PublicAddress = new Uri(Next(), UriKind.Absolute); break;
                    case "--verbose": verbose = true; break;
                    case "--help" or "-h": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or UriFormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // A connection string may hold a password: it comes from the environment, never from the command line that ps shows.
        options.LeaderboardConnectionString = Environment.GetEnvironmentVariable(LeaderboardPostgresVariable);

        // Declared before the server so that it is disposed after it; messages logged during
        // shutdown still have a console to go to.
        using var console = new ConsoleLoggerProvider(new SimpleOptionsMonitor());
        options.LoggerProvider = console;
        options.MinimumLogLevel = verbose ? LogLevel.Information : LogLevel.Warning;

        var stop = new TaskCompletionSource();
        // Cancel keeps the runtime from ending the process at once, which leaves time for the
        // server to be disposed. TrySetResult accepts a repeated signal without throwing. The
        // handlers are in place before the start, so a signal during it is remembered and stops
        // the server as soon as it is up.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });

        MakerServer server;
        try
        {
            server = await MakerServer.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        await using (server)
        {
            Console.WriteLine($"Serving {Path.GetFullPath(options.ContentRoot)} at {server.BaseAddress} (profile {ServerProfiles.Resolve(options.Profile)}); Ctrl+C stops.");
            await stop.Task;
        }
        return 0;
    }

    /// <summary>
    /// The console provider's constructor demands an options monitor. This one holds a single
    /// default set that is never replaced, so OnChange has nothing to register and returns null.
    /// </summary>
    private sealed class SimpleOptionsMonitor : Microsoft.Extensions.Options.IOptionsMonitor<ConsoleLoggerOptions>
    {
        public ConsoleLoggerOptions CurrentValue { get; } = new();
        public ConsoleLoggerOptions Get(string? name) => CurrentValue;
        public IDisposable? OnChange(Action<ConsoleLoggerOptions, string?> listener) => null;
    }
}
