namespace DeepDive.Leaderboard;

/// <summary>What the page shows of one board: its top rows and, when asked for, the player's own place.</summary>
internal sealed record BoardView(IReadOnlyList<LeaderboardEntry> Top, PlayerStanding? Mine);
