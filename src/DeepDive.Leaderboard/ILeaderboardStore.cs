namespace DeepDive.Leaderboard;

/// <summary>
/// Keeps each player's best score of all time and of each week. Every call may throw a
/// <see cref="System.Data.Common.DbException"/> (or <see cref="LeaderboardStoreException"/>) when the
/// database cannot be used; callers report it, nothing is retried here.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>Records a score at <paramref name="at"/>: a player's best only ever rises; the name is always the latest.</summary>
    Task SubmitAsync(ScoreSubmission submission, DateTimeOffset at, CancellationToken cancellationToken = default);

    /// <summary>The best <paramref name="count"/> players of the board (the week is the one holding <paramref name="now"/>).</summary>
    Task<IReadOnlyList<LeaderboardEntry>> TopAsync(Board board, DateTimeOffset now, int count, CancellationToken cancellationToken = default);

    /// <summary>The player's place on the board, or null when they have no score there.</summary>
    Task<PlayerStanding?> StandingAsync(Board board, DateTimeOffset now, string playerId, CancellationToken cancellationToken = default);
}
