namespace DeepDive.Leaderboard;

/// <summary>The tables, and the steps that bring an older database up to date; both stores run the same SQL.</summary>
public static class LeaderboardSchema
{
    public const string VersionTable = "leaderboard_schema";
    public const string AllTimeTable = "best_all_time";
    public const string WeeklyTable = "best_weekly";

    /// <summary>Step i brings a database from version i to i + 1. Steps are only ever appended.</summary>
    public static readonly string[] Migrations =
    [
        // 1: one row per player for all time and one per player and week. The indexes follow the boards'
        // order, so the top of a board is a short index walk and a rank is a count over one index range.
        $"""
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
        """,
    ];

    public static int CurrentVersion => Migrations.Length;
}
