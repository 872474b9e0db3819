using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace DeepDive.Leaderboard;

/// <summary>Ready when the database answers within <see cref="Timeout"/> and holds this server's schema version.</summary>
public sealed class LeaderboardHealthCheck(ILeaderboardStore store) : IHealthCheck
{
    /// <summary>Short, so that a database that went away shows within a second.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromMilliseconds(800);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        if (store is not SqlLeaderboardStore sql) return HealthCheckResult.Healthy();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(Timeout);
        try
        {
            // The first check may be the store's first use: it makes or brings up the schema as a request would.
            await sql.EnsureReadyAsync(limit.Token).WaitAsync(limit.Token);
            int found = await sql.ReadSchemaVersionAsync(limit.Token).WaitAsync(limit.Token);
            return found == LeaderboardSchema.CurrentVersion
                ? HealthCheckResult.Healthy($"schema version {found}")
                : HealthCheckResult.Unhealthy($"the database has schema version {found}, this server needs {LeaderboardSchema.CurrentVersion}");
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return HealthCheckResult.Unhealthy($"the database did not answer within {Timeout.TotalMilliseconds:0} ms");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return HealthCheckResult.Unhealthy($"the database cannot be used: {e.GetType().Name}: {e.Message}");
        }
    }
}
