namespace DeepDive.Site.Contract;

/// <summary>Where the leaderboard lives on the maker's server and what its requests are called, for the game and the server alike.</summary>
public static class LeaderboardApi
{
    /// <summary>The JSON endpoints, under the server's root.</summary>
    public const string BasePath = "api/leaderboard";
    /// <summary>POST a submission here.</summary>
    public const string ScoresPath = BasePath + "/scores";
    /// <summary>The page's (<see cref="SitePaths.Leaderboard"/>) parameter naming the player whose rows are highlighted.</summary>
    public const string PlayerParameter = "player";
    public const string JsonContentType = "application/json";
}
