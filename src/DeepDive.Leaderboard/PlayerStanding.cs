namespace DeepDive.Leaderboard;

/// <summary>Where one player stands on a board.</summary>
public sealed record PlayerStanding(int Rank, string Name, int Score);
