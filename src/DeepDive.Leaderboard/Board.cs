namespace DeepDive.Leaderboard;

/// <summary>Which of the two boards a query reads.</summary>
public enum Board
{
    AllTime = 0,
    Week = 1,
}
