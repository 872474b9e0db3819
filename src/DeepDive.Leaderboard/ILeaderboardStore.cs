namespace DeepDive.Leaderboard;

/// <summary>
/// Keeps each player's best verified score of all time and of each week, the runs waiting to be checked,
/// and the shared limits. Every call may throw a <see cref="System.Data.Common.DbException"/> (or
/// <see cref="LeaderboardStoreException"/>) when the database cannot be used; callers report it, nothing is retried here.
/// Weeks are named by the day number of their Monday (<see cref="LeaderboardWeek.Of"/>).
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>Records a verified score at <paramref name="at"/>: a player's best only ever rises; the name is always the latest.</summary>
    Task SubmitAsync(ScoreSubmission submission, DateTimeOffset at, CancellationToken cancellationToken = default);

    /// <summary>The best <paramref name="count"/> players of the board (the week is the one holding <paramref name="now"/>).</summary>
    Task<IReadOnlyList<LeaderboardEntry>> TopAsync(Board board, DateTimeOffset now, int count, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<LeaderboardEntry>> PageAsync(Board board, int week, int offset, int count, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<LeaderboardEntry>> AroundAsync(Board board, int week, string playerId, int each, CancellationToken cancellationToken = default);

    /// <summary>The player's place on the board, or null when they have no score there.</summary>
    Task<PlayerStanding?> StandingAsync(Board board, DateTimeOffset now, string playerId, CancellationToken cancellationToken = default);

    Task<PlayerStanding?> StandingAsync(Board board, int week, string playerId, CancellationToken cancellationToken = default);

    Task<int> PlayersAsync(Board board, int week, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<int>> WeeksAsync(int max, CancellationToken cancellationToken = default);

    Task<EnqueueResult> EnqueueRunAsync(PendingRun run, int maxWaiting, CancellationToken cancellationToken = default);

    /// <summary>One post's limits, ban and queue in one go (see <see cref="RunAdmission"/>); the hits count whatever the outcome.</summary>
    Task<RunAdmission> AdmitRunAsync(RunAdmissionRequest request, CancellationToken cancellationToken = default);

    Task<PendingRun?> ClaimRunAsync(DateTimeOffset now, DateTimeOffset staleBefore, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<PendingRun>> ClaimRunsAsync(DateTimeOffset now, DateTimeOffset staleBefore, int max, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<bool>> FinishRunsAsync(IReadOnlyList<FinishedRun> runs, CancellationToken cancellationToken = default);

    Task<bool> FinishRunAsync(PendingRun run, RunCheck check, bool verified, string? reason, CancellationToken cancellationToken = default);

    Task<RunStatus?> RunStatusAsync(string runId, CancellationToken cancellationToken = default);

    Task<byte[]?> RunFileAsync(string runId, CancellationToken cancellationToken = default);

    Task<int> HitAsync(string bucket, long slot, CancellationToken cancellationToken = default);

    Task<int> DeletePlayerAsync(string playerId, CancellationToken cancellationToken = default);

    Task PruneAsync(long slotBefore, DateTimeOffset runsBefore, CancellationToken cancellationToken = default);
}
