namespace DeepDive.Leaderboard;

/// <summary>The tables of verified runs and of the shared limits, step 3 of <see cref="LeaderboardSchema"/>.</summary>
public static class RunSchema
{
    public const string RunsTable = "leaderboard_runs";
    public const string LimitsTable = "leaderboard_limits";

    // What a row of the runs table is in.
    public const int Waiting = 0;
    public const int Checking = 1;
    public const int Verified = 2;
    public const int Refused = 3;
    /// <summary>The player deleted their scores: the row keeps only the run's id, so the same bytes can never be sent again.</summary>
    public const int Deleted = 4;

    // Every run ever received keeps its row (the id is a hash of the bytes: a run sent twice finds it);
    // the bytes themselves go once nobody needs them (see SqlLeaderboardStore.PruneRunsAsync).
    public const string Step3 = $"""
        CREATE TABLE {RunsTable} (
            run_id TEXT PRIMARY KEY CHECK (length(run_id) = 24),
            game TEXT NOT NULL CHECK (length(game) BETWEEN 1 AND 32),
            player_id TEXT NOT NULL,
            name TEXT NOT NULL,
            run BYTEA NOT NULL,
            state INTEGER NOT NULL CHECK (state BETWEEN 0 AND 4),
            received_at BIGINT NOT NULL,
            claimed_at BIGINT,
            score INTEGER,
            end_reason TEXT,
            build TEXT,
            duration_ms BIGINT,
            reason TEXT);
        CREATE INDEX {RunsTable}_queue ON {RunsTable} (game, state, received_at, run_id);
        CREATE INDEX {RunsTable}_player ON {RunsTable} (game, player_id);
        CREATE TABLE {LimitsTable} (
            bucket TEXT NOT NULL,
            slot BIGINT NOT NULL,
            hits INTEGER NOT NULL CHECK (hits > 0),
            PRIMARY KEY (bucket, slot));
        ALTER TABLE {LeaderboardSchema.AllTimeTable} ADD COLUMN run_id TEXT;
        ALTER TABLE {LeaderboardSchema.WeeklyTable} ADD COLUMN run_id TEXT;
        """;
}
