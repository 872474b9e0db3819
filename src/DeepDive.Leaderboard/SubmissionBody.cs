namespace DeepDive.Leaderboard;

/// <summary>The JSON the game posts: {"playerId", "name", "score", "version"}.</summary>
internal sealed class SubmissionBody
{
    public string? PlayerId { get; set; }
    public string? Name { get; set; }
    public int? Score { get; set; }
    public string? Version { get; set; }
}
