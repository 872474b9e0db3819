namespace DeepDive.Leaderboard;

/// <summary>Where a submitted run stands: its state (<see cref="RunSchema"/>), and once checked its score or the reason it was refused.</summary>
public sealed record RunStatus(string RunId, string PlayerId, int State, int? Score, string? Reason, DateTimeOffset ReceivedAt);
