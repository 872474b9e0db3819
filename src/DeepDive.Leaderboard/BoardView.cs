namespace DeepDive.Leaderboard;

/// <summary>
/// What the page shows of one board: a page of rows from <c>Offset</c> on, how many players it has, and when a
/// player is named their place and the rows around it (empty when their row is already among <c>Top</c>).
/// </summary>
internal sealed record BoardView(IReadOnlyList<LeaderboardEntry> Top, PlayerStanding? Mine, IReadOnlyList<LeaderboardEntry> Around, int Players, int Offset);
