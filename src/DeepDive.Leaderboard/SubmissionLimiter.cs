using System.Threading.RateLimiting;

namespace DeepDive.Leaderboard;

/// <summary>
/// A few submissions per player per minute. Counted in this process: behind a load balancer each
/// server process keeps its own count.
/// </summary>
public sealed class SubmissionLimiter : IDisposable
{
    readonly PartitionedRateLimiter<string> limiter;

    public SubmissionLimiter(int perMinute)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(perMinute);
        limiter = PartitionedRateLimiter.Create<string, string>(player => RateLimitPartition.GetFixedWindowLimiter(player,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
    }

    public bool TryAcquire(string playerId)
    {
        using var lease = limiter.AttemptAcquire(playerId);
        return lease.IsAcquired;
    }

    public void Dispose() => limiter.Dispose();
}
