namespace DeepDive.Leaderboard;

/// <summary>
/// The tables, and the steps that bring an older database up to date; both stores run the same SQL.
/// A new step is appended to <see cref="Steps"/> and nothing else: the version is its place in the list,
/// and the store runs every step past the database's version, in order, inside one transaction.
/// </summary>
public static class LeaderboardSchema
{
    public const string VersionTable = "leaderboard_schema";
    public const string AllTimeTable = "best_all_time";
    public const string WeeklyTable = "best_weekly";
    public const string CountsTable = "score_counts";
    public const string BansTable = "banned_players";

    /// <summary>The game whose scores a database made before there were several games holds.</summary>
    public const string FirstGame = "deepdive";

    /// <summary>
    /// The counts table's second tier groups scores by this many, so a rank adds up at most
    /// <see cref="SubmissionRulesMaxScore"/> / RankBucket bucket rows and RankBucket score rows, whatever the number of players.
    /// Changing it needs a step that recounts.
    /// </summary>
    public const int RankBucket = 512;

    /// <summary>The week number of the all-time board in the counts table (real weeks are day numbers of Mondays).</summary>
    public const int AllTimeWeek = 0;

    const int SubmissionRulesMaxScore = Site.Contract.SubmissionRules.MaxScore;

    /// <summary>Every table any version of the schema has made: one of them in a database without our version table is someone else's.</summary>
    public static readonly string[] KnownTables = [VersionTable, AllTimeTable, WeeklyTable, CountsTable, AllTimeTable + "_v2", WeeklyTable + "_v2",
        RunSchema.RunsTable, RunSchema.LimitsTable, BansTable];

    /// <summary>Step i brings a database from version i to i + 1. Steps are only ever appended, never edited once shipped.</summary>
    public static readonly SchemaStep[] Steps =
    [
        // 1: one row per player for all time and one per player and week.
        new("best scores of all time and of each week", $"""
        CREATE TABLE {AllTimeTable} (
            player_id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            score INTEGER NOT NULL,
            version TEXT NOT NULL,
            achieved_at BIGINT NOT NULL);
        CREATE INDEX {AllTimeTable}_order ON {AllTimeTable} (score DESC, achieved_at, player_id);
        CREATE TABLE {WeeklyTable} (
            week INTEGER NOT NULL,
            player_id TEXT NOT NULL,
            name TEXT NOT NULL,
            score INTEGER NOT NULL,
            version TEXT NOT NULL,
            achieved_at BIGINT NOT NULL,
            PRIMARY KEY (week, player_id));
        CREATE INDEX {WeeklyTable}_order ON {WeeklyTable} (week, score DESC, achieved_at, player_id);
        """),

        // 2: a game column, so the maker's games share one database; the rules of a submission as CHECKs; and the
        // number of players at each score (and each bucket of scores), kept with every change, so that a rank is
        // a sum over a few hundred rows instead of a count over every player below the top.
        new("a game column, CHECK constraints and counts for ranks", $"""
        CREATE TABLE {AllTimeTable}_v2 (
            game TEXT NOT NULL CHECK (length(game) BETWEEN 1 AND 32),
            player_id TEXT NOT NULL CHECK (length(player_id) BETWEEN 8 AND 64),
            name TEXT NOT NULL CHECK (length(name) BETWEEN 1 AND 128),
            score INTEGER NOT NULL CHECK (score BETWEEN 0 AND {SubmissionRulesMaxScore}),
            version TEXT NOT NULL CHECK (length(version) <= 32),
            achieved_at BIGINT NOT NULL,
            PRIMARY KEY (game, player_id));
        INSERT INTO {AllTimeTable}_v2 (game, player_id, name, score, version, achieved_at)
            SELECT '{FirstGame}', player_id, name, score, version, achieved_at FROM {AllTimeTable};
        DROP TABLE {AllTimeTable};
        ALTER TABLE {AllTimeTable}_v2 RENAME TO {AllTimeTable};
        CREATE INDEX {AllTimeTable}_order ON {AllTimeTable} (game, score DESC, achieved_at, player_id);

        CREATE TABLE {WeeklyTable}_v2 (
            game TEXT NOT NULL CHECK (length(game) BETWEEN 1 AND 32),
            week INTEGER NOT NULL CHECK (week > 0),
            player_id TEXT NOT NULL CHECK (length(player_id) BETWEEN 8 AND 64),
            name TEXT NOT NULL CHECK (length(name) BETWEEN 1 AND 128),
            score INTEGER NOT NULL CHECK (score BETWEEN 0 AND {SubmissionRulesMaxScore}),
            version TEXT NOT NULL CHECK (length(version) <= 32),
            achieved_at BIGINT NOT NULL,
            PRIMARY KEY (game, week, player_id));
        INSERT INTO {WeeklyTable}_v2 (game, week, player_id, name, score, version, achieved_at)
            SELECT '{FirstGame}', week, player_id, name, score, version, achieved_at FROM {WeeklyTable};
        DROP TABLE {WeeklyTable};
        ALTER TABLE {WeeklyTable}_v2 RENAME TO {WeeklyTable};
        CREATE INDEX {WeeklyTable}_order ON {WeeklyTable} (game, week, score DESC, achieved_at, player_id);

        CREATE TABLE {CountsTable} (
            game TEXT NOT NULL,
            week INTEGER NOT NULL CHECK (week >= 0),
            tier INTEGER NOT NULL CHECK (tier IN (0, 1)),
            score_key INTEGER NOT NULL CHECK (score_key >= 0),
            players BIGINT NOT NULL CHECK (players >= 0),
            PRIMARY KEY (game, week, tier, score_key));
        INSERT INTO {CountsTable} (game, week, tier, score_key, players)
            SELECT game, {AllTimeWeek}, 0, score, COUNT(*) FROM {AllTimeTable} GROUP BY game, score;
        INSERT INTO {CountsTable} (game, week, tier, score_key, players)
            SELECT game, {AllTimeWeek}, 1, score / {RankBucket}, COUNT(*) FROM {AllTimeTable} GROUP BY game, score / {RankBucket};
        INSERT INTO {CountsTable} (game, week, tier, score_key, players)
            SELECT game, week, 0, score, COUNT(*) FROM {WeeklyTable} GROUP BY game, week, score;
        INSERT INTO {CountsTable} (game, week, tier, score_key, players)
            SELECT game, week, 1, score / {RankBucket}, COUNT(*) FROM {WeeklyTable} GROUP BY game, week, score / {RankBucket};
        """),

        // 3: verified runs (the queue, the replays, the ids of every run ever sent), the limits every server
        // process shares, and the run behind each best.
        new("verified runs, their queue and the shared limits", RunSchema.Step3),

        // 4: players the operator has banned from a game's boards.
        new("banned players", $"""
        CREATE TABLE {BansTable} (
            game TEXT NOT NULL CHECK (length(game) BETWEEN 1 AND 32),
            player_id TEXT NOT NULL CHECK (length(player_id) BETWEEN 8 AND 64),
            reason TEXT NOT NULL CHECK (length(reason) <= 200),
            banned_at BIGINT NOT NULL,
            PRIMARY KEY (game, player_id));
        """),

        // 5: a rank sums its counts from the index alone, without a visit to each counted row (SQLite's rank read was
        // mostly those visits: 155 -> 93 us of the server's processor time a rank, 100,000 players).
        new("counts summed from their index", $"""
        CREATE INDEX {CountsTable}_sums ON {CountsTable} (game, week, tier, score_key, players);
        """),
    ];

    public static int CurrentVersion => Steps.Length;
}

/// <summary>One migration: what it does, in a few words for the log, and its SQL, the same for both engines.</summary>
public sealed record SchemaStep(string Summary, string Sql);
