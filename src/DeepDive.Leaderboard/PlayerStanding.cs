namespace DeepDive.Leaderboard;

/// <summary>Where one player stands on a board, among how many players.</summary>
public sealed record PlayerStanding(int Rank, string Name, int Score, int Players)
{
    /// <summary>The share of the board at or above this place, in whole percent rounded up: 1 is the top 1 %.</summary>
    public int TopPercent => Players <= 0 ? 100 : (int)Math.Clamp(Math.Ceiling(100.0 * Rank / Players), 1, 100);
}
