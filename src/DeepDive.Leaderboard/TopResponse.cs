namespace DeepDive.Leaderboard;

/// <summary>The top list of one board; <c>Week</c> is the Monday (UTC) its week began.</summary>
public sealed record TopResponse(string Board, string Week, IReadOnlyList<TopEntry> Entries);
