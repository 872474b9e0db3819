namespace DeepDive.Site.Contract;

/// <summary>Where the leaderboard lives on the maker's server and what its requests are called, for the game and the server alike.</summary>
public static class LeaderboardApi
{
    /// <summary>The JSON endpoints, under the server's root.</summary>
    public const string BasePath = "api/leaderboard";
    /// <summary>POST a run here (<see cref="SubmissionJson"/>); the answer names the submission, whose state is at <see cref="RunStatusPath"/>.</summary>
    public const string RunsPath = BasePath + "/runs";
    /// <summary>A run's state: RunsPath/{id}/status. Its file (for --replay): RunsPath/{id}.</summary>
    public static string RunStatusPath(string runId) => RunsPath + "/" + runId + "/status";
    public static string RunFilePath(string runId) => RunsPath + "/" + runId;
    /// <summary>POST a signed deletion here: every score and run of the player is removed.</summary>
    public const string DeletionPath = BasePath + "/players/delete";
    /// <summary>The page's (<see cref="SitePaths.Leaderboard"/>) parameter naming the player (by public id) whose rows are highlighted.</summary>
    public const string PlayerParameter = "player";
    public const string JsonContentType = "application/json";
}
