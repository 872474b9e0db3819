namespace DeepDive.Leaderboard;

/// <summary>Rows of one board; <c>Week</c> is the Monday (UTC) its week began, <c>Players</c> how many players it has.</summary>
public sealed record TopResponse(string Board, string Week, int Players, IReadOnlyList<TopEntry> Entries);
