namespace DeepDive.Leaderboard;

/// <summary>A row of a board as the JSON endpoints send it: the run to download, and <c>You</c> for the asking player's row.</summary>
public sealed record TopEntry(int Rank, string Name, int Score, string? RunId, bool You);
