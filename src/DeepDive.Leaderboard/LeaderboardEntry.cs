namespace DeepDive.Leaderboard;

/// <summary>A row of a board: players with the same score share a rank (1, 2, 2, 4).</summary>
public sealed record LeaderboardEntry(int Rank, string PlayerId, string Name, int Score, DateTimeOffset AchievedAt);
