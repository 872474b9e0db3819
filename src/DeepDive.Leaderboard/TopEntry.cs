namespace DeepDive.Leaderboard;

/// <summary>A row of the top list as the JSON endpoint sends it; <c>You</c> marks the asking player's row.</summary>
public sealed record TopEntry(int Rank, string Name, int Score, bool You);
