using DeepDive.Site.Contract;

namespace DeepDive.Leaderboard;

/// <summary>How the server keeps, checks and guards the leaderboard.</summary>
public sealed class LeaderboardOptions
{
    /// <summary>The folder of the embedded SQLite file; used when no PostgreSQL connection string is given.</summary>
    public string? DataDir { get; set; }

    /// <summary>A PostgreSQL connection string: several server processes can then share one database, its queue and its limits.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>The game whose boards this server keeps: the maker's games may share one database, each under its own id.</summary>
    public string Game { get; set; } = LeaderboardSchema.FirstGame;

    /// <summary>Makes the replayer each checker uses (one per checker, used by that checker alone); without one no run is taken.</summary>
    public Func<IRunVerifier>? VerifierFactory { get; set; }

    /// <summary>Past weeks whose weekly rows are kept (besides the current one); older weeks are deleted hourly. 0 keeps every week.</summary>
    public int KeepWeeks { get; set; } = 26;

    /// <summary>Runs checked at once in this process.</summary>
    public int Verifiers { get; set; } = Math.Max(1, Environment.ProcessorCount);

    /// <summary>The builds whose runs count; a run recorded by any other is refused. Empty: whatever the replayer replays.</summary>
    public IReadOnlySet<string> AcceptedBuilds { get; set; } = new HashSet<string>();

    /// <summary>Runs of one player in a minute, from every server process on the database; more get 429.</summary>
    public int SubmissionsPerMinute { get; set; } = 6;

    /// <summary>Submissions and deletions from one client address (an IPv6 /64) in a minute, whatever player they name.</summary>
    public int AddressSubmissionsPerMinute { get; set; } = 30;

    /// <summary>The largest run file taken; an hour's run is far below it.</summary>
    public int MaxRunBytes { get; set; } = 1024 * 1024;

    /// <summary>The longest run (in game time) that counts; the game itself refuses to replay longer ones.</summary>
    public TimeSpan MaxRunDuration { get; set; } = TimeSpan.FromHours(2);

    /// <summary>Runs waiting to be checked at most; beyond, a submission is answered 503 and the game sends it later.</summary>
    public int MaxWaitingRuns { get; set; } = 2000;

    /// <summary>A run claimed this long ago by a checker that never finished (its process died) is taken again.</summary>
    public TimeSpan StaleClaim { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>How often an idle checker looks for runs another server process queued.</summary>
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>The bytes of a run that no board shows are dropped after this long (its id stays, so it cannot be sent again).</summary>
    public TimeSpan RunRetention { get; set; } = TimeSpan.FromDays(30);

    /// <summary>A signed deletion is taken this long either side of the time it says it was made.</summary>
    public TimeSpan DeletionWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>The body of a submission: the run in base64 and a few short fields.</summary>
    public int MaxBodyBytes => MaxRunBytes / 3 * 4 + 8192;

    /// <summary>How long an SQLite statement waits for a lock held by another process before it is reported.</summary>
    public TimeSpan SqliteBusyTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Where the web page is served.</summary>
    public string PagePath { get; set; } = "/" + SitePaths.Leaderboard;

    /// <summary>Where the JSON endpoints live.</summary>
    public string ApiPath { get; set; } = "/" + LeaderboardApi.BasePath;

    /// <summary>
    /// The site's own leaderboard page in a language ("en", "es"), whose board the leaderboard fills in, so the page
    /// has the site's header, navigation and footer; null (or a page without the board's marks) gives a page of its own.
    /// </summary>
    public Func<string, string?>? PageShell { get; set; }

    /// <summary>The clock that decides the week and the limits' minutes; tests set their own.</summary>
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
