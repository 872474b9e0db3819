namespace DeepDive.Leaderboard;

/// <summary>A row of a board: players with the same score share a rank (1, 2, 2, 4); <c>RunId</c> names the run that made it, when kept.</summary>
public sealed record LeaderboardEntry(int Rank, string PlayerId, string Name, int Score, DateTimeOffset AchievedAt, string? RunId = null);
