/*
 * Keeps each player's best score for all time and per week, and answers top lists and single
 * standings from those rows. Submit, top and standing calls first pass through EnsureReadyAsync,
 * which migrates the schema once per store instance behind a gate; each then opens a connection of
 * its own and disposes it at the end. Writes and migrations run in a transaction from
 * BeginWriteAsync, while reads use none. The two boards differ only in their SQL text and the
 * extra week parameter, which LeaderboardWeek derives from the time passed in.
 */
using System.Data.Common;

namespace DeepDive.Leaderboard;

/// <summary>
/// The store over any SQL database that both engines understand alike: the schema, the upserts and
/// the board queries are one text for both; subclasses only open connections and lock.
/// </summary>
public abstract class SqlLeaderboardStore : ILeaderboardStore
{
    const string T = LeaderboardSchema.AllTimeTable;
    const string W = LeaderboardSchema.WeeklyTable;

    // A lower score never replaces a best; the name follows the latest submission (the player may rename).
    const string UpsertAllTime = $"""
        INSERT INTO {T} (player_id, name, score, version, achieved_at) VALUES (@player, @name, @score, @version, @at)
        ON CONFLICT (player_id) DO UPDATE SET
            name = excluded.name,
            version = CASE WHEN excluded.score > {T}.score THEN excluded.version ELSE {T}.version END,
            achieved_at = CASE WHEN excluded.score > {T}.score THEN excluded.achieved_at ELSE {T}.achieved_at END,
            score = CASE WHEN excluded.score > {T}.score THEN excluded.score ELSE {T}.score END
        """;

    /// <summary>
    /// Same rule within one week; a new week has a new key and so starts a fresh row. The
    /// right-hand sides all read the row as it was before the update, so the order of the
    /// assignments doesn't matter. With 300 stored, a submission of 250 changes only the name, and
    /// another 300 keeps the earlier time and with it the place among equals.
    /// </summary>
    const string UpsertWeek = $"""
        INSERT INTO {W} (week, player_id, name, score, version, achieved_at) VALUES (@week, @player, @name, @score, @version, @at)
        ON CONFLICT (week, player_id) DO UPDATE SET
            name = excluded.name,
            version = CASE WHEN excluded.score > {W}.score THEN excluded.version ELSE {W}.version END,
            achieved_at = CASE WHEN excluded.score > {W}.score THEN excluded.achieved_at ELSE {W}.achieved_at END,
            score = CASE WHEN excluded.score > {W}.score THEN excluded.score ELSE {W}.score END
        """;

    /// <summary>
    /// Among equal scores the earlier one comes first, and player_id settles what is still tied, so
    /// the order is fixed between calls. It must match the index order in the schema.
    /// </summary>
    const string TopAllTime = $"SELECT player_id, name, score, achieved_at FROM {T} ORDER BY score DESC, achieved_at, player_id LIMIT @count";
    const string TopWeek = $"SELECT player_id, name, score, achieved_at FROM {W} WHERE week = @week ORDER BY score DESC, achieved_at, player_id LIMIT @count";

    /// <summary>
    /// Counts only strictly higher scores, so tied players get the same number, in agreement with
    /// the ranks TopAsync works out.
    /// </summary>
    const string StandingAllTime = $"SELECT s.name, s.score, (SELECT COUNT(*) FROM {T} o WHERE o.score > s.score) FROM {T} s WHERE s.player_id = @player";
    const string StandingWeek = $"SELECT s.name, s.score, (SELECT COUNT(*) FROM {W} o WHERE o.week = @week AND o.score > s.score) FROM {W} s WHERE s.week = @week AND s.player_id = @player";

    /// <summary>
    /// The gate lets one caller at a time migrate; the volatile flag lets later calls skip the gate
    /// without a lock.
    /// </summary>
    readonly SemaphoreSlim readyGate = new(1, 1);
    volatile bool ready;

    /// <summary>An open connection, set up for this engine.</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>A transaction that holds the right to write from its first statement (no upgrade deadlocks).</summary>
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>Keeps other server processes out of the migration until the transaction ends.</summary>
    protected abstract Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken);

    /// <summary>Engine settings that must be made outside any transaction, once per database.</summary>
    protected virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>The schema version found in the database, after bringing it up to date.</summary>
    public int SchemaVersion { get; private set; }

    /// <summary>
    /// Writes both boards in one transaction, so a failure in between leaves neither changed. The
    /// stored best may stay as it was; the caller isn't told which.
    /// </summary>
    public async Task SubmitAsync(ScoreSubmission submission, DateTimeOffset at, CancellationToken cancellationToken = default)
    {
        await EnsureReadyAsync(cancellationToken);
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        long atMs = at.ToUnixTimeMilliseconds();
        await using (var all = Command(connection, transaction, UpsertAllTime))
        {
            Add(all, "player", submission.PlayerId);
            Add(all, "name", submission.Name);
            Add(all, "score", submission.Score);
            Add(all, "version", submission.Version);
            Add(all, "at", atMs);
            await all.ExecuteNonQueryAsync(cancellationToken);
        }
        await using (var week = Command(connection, transaction, UpsertWeek))
        {
            // The week comes from the same instant as the stored time. A Sunday counts back (0 +
            // 6) % 7 = 6 days to its Monday.
            Add(week, "week", LeaderboardWeek.Of(at));
            Add(week, "player", submission.PlayerId);
            Add(week, "name", submission.Name);
            Add(week, "score", submission.Score);
            Add(week, "version", submission.Version);
            Add(week, "at", atMs);
            await week.ExecuteNonQueryAsync(cancellationToken);
        }
        // Leaving before this line disposes the transaction uncommitted, which rolls both upserts
        // back.
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Ranks are worked out while reading: scores 900, 700, 700, 500 get ranks 1, 2, 2, 4. An empty
    /// board gives an empty list, and a count below 1 throws before the database is touched.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> TopAsync(Board board, DateTimeOffset now, int count, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        await EnsureReadyAsync(cancellationToken);
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, board == Board.Week ? TopWeek : TopAllTime);
        Add(command, "count", count);
        if (board == Board.Week) Add(command, "week", LeaderboardWeek.Of(now));
        var rows = new List<LeaderboardEntry>(count);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // The -1 means "no row read yet", which works as long as stored scores aren't negative.
        int rank = 0, previous = -1;
        while (await reader.ReadAsync(cancellationToken))
        {
            int score = reader.GetInt32(2);
            // Equal scores share the rank of the first of them.
            if (score != previous) rank = rows.Count + 1;
            previous = score;
            rows.Add(new LeaderboardEntry(rank, reader.GetString(0), reader.GetString(1), score,
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
        }
        return rows;
    }

    /// <summary>
    /// Returns null when the player has no row on that board, as with a player who has yet to
    /// submit this week.
    /// </summary>
    public async Task<PlayerStanding?> StandingAsync(Board board, DateTimeOffset now, string playerId, CancellationToken cancellationToken = default)
    {
        await EnsureReadyAsync(cancellationToken);
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, board == Board.Week ? StandingWeek : StandingAllTime);
        Add(command, "player", playerId);
        if (board == Board.Week) Add(command, "week", LeaderboardWeek.Of(now));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken)) return null;
        // COUNT comes back as a 64-bit number, and checked throws if it doesn't fit an int. Two
        // players with higher scores make this one rank 3.
        return new PlayerStanding(checked((int)reader.GetInt64(2)) + 1, reader.GetString(0), reader.GetInt32(1));
    }

    /// <summary>Creates or migrates the schema the first time it is needed; a failure is retried by the next call.</summary>
    public async Task EnsureReadyAsync(CancellationToken cancellationToken = default)
    {
        if (ready) return;
        await readyGate.WaitAsync(cancellationToken);
        try
        {
            // Callers that waited at the gate find the work done by the one before them and leave
            // here.
            if (ready) return;
            await using var connection = await OpenAsync(cancellationToken);
            await PrepareDatabaseAsync(connection, cancellationToken);
            SchemaVersion = await MigrateAsync(connection, cancellationToken);
            // Set last, so that an exception above leaves it false and the next call starts over.
            ready = true;
        }
        finally
        {
            readyGate.Release();
        }
    }

    /// <summary>
    /// Runs lock, version read, steps and version write in a single transaction, so the recorded
    /// version can't get ahead of the tables or fall behind them.
    /// </summary>
    async Task<int> MigrateAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        // Must come before the version is read: a second process waits here, then reads the
        // version the first one committed and has no steps left to run.
        await LockSchemaAsync(connection, transaction, cancellationToken);
        await ExecuteAsync(connection, transaction, $"CREATE TABLE IF NOT EXISTS {LeaderboardSchema.VersionTable} (version INTEGER NOT NULL)", cancellationToken);
        int found;
        await using (var read = Command(connection, transaction, $"SELECT MAX(version) FROM {LeaderboardSchema.VersionTable}"))
        {
            object? v = await read.ExecuteScalarAsync(cancellationToken);
            // MAX over an empty table yields one NULL row, seen here as DBNull, so a new database
            // counts as version 0.
            found = v is null or DBNull ? 0 : Convert.ToInt32(v);
        }
        int current = LeaderboardSchema.CurrentVersion;
        // A newer server has been here: its data may not mean what ours does, so touch nothing.
        if (found > current)
            throw new LeaderboardStoreException($"the leaderboard database has schema version {found}, newer than this server's {current}");
        // From version 0 with one migration this runs Migrations[0] and then records 1; when found
        // equals current, neither the loop nor the write below runs.
        for (int step = found; step < current; step++)
            await ExecuteAsync(connection, transaction, LeaderboardSchema.Migrations[step], cancellationToken);
        if (found < current)
        {
            // Clearing first keeps the table at one row.
            await ExecuteAsync(connection, transaction, $"DELETE FROM {LeaderboardSchema.VersionTable}", cancellationToken);
            await using var write = Command(connection, transaction, $"INSERT INTO {LeaderboardSchema.VersionTable} (version) VALUES (@version)");
            Add(write, "version", current);
            await write.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return current;
    }

    /// <summary>
    /// Reads pass a null transaction; inside a transaction the command must be given it. The caller
    /// disposes the command.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    protected static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Names come without the @ that the SQL text carries. Player ids and names reach the database
    /// only as values, not as part of the SQL.
    /// </summary>
    protected static void Add(DbCommand command, string name, object value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        command.Parameters.Add(p);
    }

    /// <summary>
    /// Overrides call this first and then release their own connections. The gate is gone
    /// afterwards, so no call may still be running.
    /// </summary>
    public virtual ValueTask DisposeAsync()
    {
        readyGate.Dispose();
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}
