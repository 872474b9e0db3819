using DeepDive.Site.Contract;

namespace DeepDive.Leaderboard;

/// <summary>How the server keeps and guards the leaderboard.</summary>
public sealed class LeaderboardOptions
{
    /// <summary>The folder of the embedded SQLite file; used when no PostgreSQL connection string is given.</summary>
    public string? DataDir { get; set; }

    /// <summary>A PostgreSQL connection string: several server processes can then share one database.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>The game whose boards this server keeps: the maker's games may share one database, each under its own id.</summary>
    public string Game { get; set; } = LeaderboardSchema.FirstGame;

    /// <summary>Submissions one player may make in a minute; more get 429.</summary>
    public int SubmissionsPerMinute { get; set; } = 5;

    /// <summary>A submission is a few short fields; anything larger is refused unread.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>How long an SQLite statement waits for a lock held by another process before it is reported.</summary>
    public TimeSpan SqliteBusyTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Where the web page is served.</summary>
    public string PagePath { get; set; } = "/" + SitePaths.Leaderboard;

    /// <summary>Where the JSON endpoints live.</summary>
    public string ApiPath { get; set; } = "/" + LeaderboardApi.BasePath;

    /// <summary>The clock that decides the week; tests set their own.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>1 to 32 lower-case ASCII letters, digits or '-'.</summary>
    public static bool IsGameId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 32) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-')) return false;
        return true;
    }
}
