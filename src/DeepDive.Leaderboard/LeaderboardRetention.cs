using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DeepDive.Leaderboard;

/// <summary>Deletes the weekly boards older than <see cref="LeaderboardOptions.KeepWeeks"/> past weeks, at the start and then every hour.</summary>
internal sealed class LeaderboardRetention(ILeaderboardStore store, LeaderboardOptions options, ILogger<LeaderboardRetention> log) : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromHours(1);

    /// <summary>The Monday of the oldest week kept at <paramref name="now"/>.</summary>
    public static DateOnly FirstKept(DateTimeOffset now, int keepWeeks) => LeaderboardWeek.StartOf(now).AddDays(-7 * keepWeeks);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (store is not SqlLeaderboardStore sql) return;
        using var timer = new PeriodicTimer(Every, options.Time);
        try
        {
            do await PruneAsync(sql, stoppingToken);
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
            // The server is stopping.
        }
    }

    async Task PruneAsync(SqlLeaderboardStore sql, CancellationToken stoppingToken)
    {
        try
        {
            int removed = await sql.PruneWeeksBeforeAsync(FirstKept(options.Time.GetUtcNow(), options.KeepWeeks), stoppingToken);
            if (removed > 0) log.LogInformation("Deleted {Rows} weekly leaderboard rows older than {Weeks} weeks", removed, options.KeepWeeks);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The database may be away for now; the next hour tries again.
            log.LogWarning("Pruning past weeks failed: {Error}: {Message}", e.GetType().Name, e.Message);
        }
    }
}
