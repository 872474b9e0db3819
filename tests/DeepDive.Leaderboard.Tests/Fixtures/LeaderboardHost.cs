using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DeepDive.Leaderboard.Tests.Fixtures;

/// <summary>A real web server on a free loopback port serving only the leaderboard.</summary>
public sealed class LeaderboardHost : IAsyncDisposable
{
    readonly WebApplication app;

    LeaderboardHost(WebApplication app, LeaderboardOptions options, LogLines logs)
    {
        this.app = app;
        Options = options;
        Logs = logs;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        BaseAddress = new Uri(addresses.First());
        Client = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public LeaderboardOptions Options { get; }
    public LogLines Logs { get; }
    public Uri BaseAddress { get; }
    public HttpClient Client { get; }
    public ILeaderboardStore Store => app.Services.GetRequiredService<ILeaderboardStore>();

    public static async Task<LeaderboardHost> StartAsync(LeaderboardOptions options)
    {
        options.VerifierFactory ??= () => new TextRunVerifier();
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var logs = new LogLines();
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(logs);
        builder.Services.AddLeaderboard(options);
        var app = builder.Build();
        app.MapLeaderboard();
        await app.StartAsync();
        return new LeaderboardHost(app, options, logs);
    }

    /// <summary>Log lines the leaderboard itself wrote.</summary>
    public IEnumerable<(LogLevel Level, string Text)> LeaderboardLog
        => Logs.All.Where(l => l.Category == "DeepDive.Leaderboard").Select(l => (l.Level, l.Text));

    /// <summary>Waits (a few seconds at most) for a line the leaderboard writes off the request: a checker logs its verdict
    /// just after the run's status shows it, so a client can see the verdict before the line is written.</summary>
    public async Task<bool> LoggedAsync(Func<(LogLevel Level, string Text), bool> line)
    {
        for (int i = 0; i < 100; i++)
        {
            if (LeaderboardLog.Any(line)) return true;
            await Task.Delay(50);
        }
        return LeaderboardLog.Any(line);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // DataDir is null when the scores are in PostgreSQL, and then there is no folder to
        // remove. The delete comes last, after the app and its services are disposed.
        if (Options.DataDir != null) try { Directory.Delete(Options.DataDir, true); } catch (IOException) { }
    }
}
