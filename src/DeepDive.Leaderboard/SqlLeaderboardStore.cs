using System.Collections.Concurrent;
using System.Data.Common;

namespace DeepDive.Leaderboard;

/// <summary>
/// The store over any SQL database that both engines understand alike: the schema, the upserts and
/// the board queries are one text for both; subclasses only open connections and lock.
/// </summary>
public abstract partial class SqlLeaderboardStore : ILeaderboardStore, ILeaderboardModeration
{
    const string T = LeaderboardSchema.AllTimeTable;
    const string W = LeaderboardSchema.WeeklyTable;
    const string C = LeaderboardSchema.CountsTable;
    const int Bucket = LeaderboardSchema.RankBucket;

    // Each board's row is made if the player has none (and then RETURNING tells it was new), else locked and read:
    // a best only ever rises, the name follows the latest submission (the player may rename), and the counts
    // move with the score. {0} is the board's table, {1} its extra key column and value.
    const string InsertAllTime = $"INSERT INTO {T} (game, player_id, name, score, version, achieved_at, run_id) VALUES (@game, @player, @name, @score, @version, @at, @run) ON CONFLICT DO NOTHING RETURNING score";
    const string InsertWeek = $"INSERT INTO {W} (game, week, player_id, name, score, version, achieved_at, run_id) VALUES (@game, @week, @player, @name, @score, @version, @at, @run) ON CONFLICT DO NOTHING RETURNING score";
    const string ReadAllTime = $"SELECT score FROM {T} WHERE game = @game AND player_id = @player";
    const string ReadWeek = $"SELECT score FROM {W} WHERE game = @game AND week = @week AND player_id = @player";
    const string RaiseAllTime = $"UPDATE {T} SET name = @name, score = @score, version = @version, achieved_at = @at, run_id = @run WHERE game = @game AND player_id = @player";
    const string RaiseWeek = $"UPDATE {W} SET name = @name, score = @score, version = @version, achieved_at = @at, run_id = @run WHERE game = @game AND week = @week AND player_id = @player";
    const string RenameAllTime = $"UPDATE {T} SET name = @name WHERE game = @game AND player_id = @player AND name <> @name";
    const string RenameWeek = $"UPDATE {W} SET name = @name WHERE game = @game AND week = @week AND player_id = @player AND name <> @name";
    const string CountUp = $"INSERT INTO {C} (game, week, tier, score_key, players) VALUES (@game, @week, @tier, @key, 1) ON CONFLICT (game, week, tier, score_key) DO UPDATE SET players = {C}.players + 1";
    const string CountDown = $"UPDATE {C} SET players = players - 1 WHERE game = @game AND week = @week AND tier = @tier AND score_key = @key";

    // The players above: every bucket of higher scores, then the higher scores inside the player's own bucket.
    static readonly string Above = $"""
        COALESCE((SELECT SUM(c.players) FROM {C} c WHERE c.game = s.game AND c.week = @countWeek AND c.tier = 1 AND c.score_key > s.score / {Bucket}), 0)
        + COALESCE((SELECT SUM(c.players) FROM {C} c WHERE c.game = s.game AND c.week = @countWeek AND c.tier = 0 AND c.score_key > s.score AND c.score_key < (s.score / {Bucket} + 1) * {Bucket}), 0)
        """;
    const string Players = $"COALESCE((SELECT SUM(n.players) FROM {C} n WHERE n.game = @game AND n.week = @countWeek AND n.tier = 1), 0)";
    static readonly string StandingAllTime = $"SELECT s.name, s.score, {Above}, {Players} FROM {T} s WHERE s.game = @game AND s.player_id = @player";
    static readonly string StandingWeek = $"SELECT s.name, s.score, {Above}, {Players} FROM {W} s WHERE s.game = @game AND s.week = @week AND s.player_id = @player";

    readonly SemaphoreSlim readyGate = new(1, 1);
    volatile bool ready;
    // A database this server must not touch stays refused until the operator has seen to it and restarted.
    volatile LeaderboardStoreException? refusal;

    protected SqlLeaderboardStore(string game)
    {
        if (!LeaderboardOptions.IsGameId(game)) throw new ArgumentException($"'{game}' is not a game id (1 to 32 lower-case letters, digits or '-')", nameof(game));
        Game = game;
    }

    /// <summary>The game whose boards this store reads and writes; the database may hold other games' too.</summary>
    public string Game { get; }

    /// <summary>What a write transaction appends to a read of the row it is about to change.</summary>
    protected virtual string LockRow => "";

    /// <summary>The names of the tables in the database (in the connection's own schema).</summary>
    protected abstract string TableNamesSql { get; }

    /// <summary>An open connection, set up for this engine.</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>A transaction that holds the right to write from its first statement (no upgrade deadlocks).</summary>
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>Keeps other server processes out of the migration until the transaction ends.</summary>
    protected abstract Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken);

    /// <summary>Throws when the database is plainly gone, where an open connection would not notice (a file that was removed).</summary>
    protected virtual void CheckReachable() { }

    /// <summary>Engine settings that must be made outside any transaction, once per database.</summary>
    protected virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>The schema version found in the database, after bringing it up to date.</summary>
    public int SchemaVersion { get; private set; }

    async Task SubmitToBoardsAsync(DbConnection connection, DbTransaction transaction, ScoreSubmission submission, DateTimeOffset at, CancellationToken cancellationToken)
    {
        // A banned player's verified runs are kept as runs and never reach a board.
        if (await IsBannedAsync(connection, transaction, submission.PlayerId, cancellationToken)) return;
        long atMs = at.ToUnixTimeMilliseconds();
        // Always the all-time row first, and counts in rising order: two writers never wait on each other in a circle.
        await SubmitToBoardAsync(connection, transaction, submission, null, atMs, cancellationToken);
        await SubmitToBoardAsync(connection, transaction, submission, LeaderboardWeek.Of(at), atMs, cancellationToken);
    }

    /// <summary>Raised after any write that may have changed a board (for caches of this process).</summary>
    public event Action? Changed;

    protected void OnChanged()
    {
        Interlocked.Increment(ref topGenerations[(int)Board.AllTime]);
        Interlocked.Increment(ref topGenerations[(int)Board.Week]);
        Interlocked.Increment(ref playersGeneration);
        Changed?.Invoke();
    }

    /// <summary>
    /// After new scores: the numbers of players may have changed, a cached top only if one of the scores reaches it
    /// (scores only rise, so one below a full top's last stays out of it) or its player is in it (a new name).
    /// </summary>
    void OnSubmitted(IEnumerable<(ScoreSubmission Submission, DateTimeOffset At)> submissions)
    {
        Interlocked.Increment(ref playersGeneration);
        foreach (var board in (Board[])[Board.AllTime, Board.Week])
        {
            bool reachesTop = false;
            foreach (var (s, at) in submissions)
                reachesTop |= !topCache.TryGetValue((board, board == Board.Week ? LeaderboardWeek.Of(at) : 0), out var hit)
                    || hit.Value.Count < CachedTopCount || s.Score >= hit.Value[^1].Score || hit.Value.Rows.Any(e => e.PlayerId == s.PlayerId);
            if (reachesTop) Interlocked.Increment(ref topGenerations[(int)board]);
        }
        Changed?.Invoke();
    }

    async Task SubmitToBoardAsync(DbConnection connection, DbTransaction transaction, ScoreSubmission submission, int? week, long atMs, CancellationToken ct)
    {
        int countWeek = week ?? LeaderboardSchema.AllTimeWeek;
        void Key(DbCommand c)
        {
            Add(c, "game", Game);
            Add(c, "player", submission.PlayerId);
            if (week is { } w) Add(c, "week", w);
        }
        void Values(DbCommand c)
        {
            Key(c);
            Add(c, "name", submission.Name);
            Add(c, "score", submission.Score);
            Add(c, "version", submission.Version);
            Add(c, "at", atMs);
            Add(c, "run", (object?)submission.RunId ?? DBNull.Value);
        }
        // Most submissions are from players already on the board: read (and lock) their row first, make one only when
        // there is none. Another process may make it meanwhile (PostgreSQL): then the insert does nothing and the row is read again.
        async Task<int?> ReadAsync()
        {
            await using var read = Command(connection, transaction, (week == null ? ReadAllTime : ReadWeek) + LockRow);
            Key(read);
            return await read.ExecuteScalarAsync(ct) is { } v and not DBNull ? Convert.ToInt32(v) : null;
        }
        int? found = await ReadAsync();
        if (found == null)
        {
            await using (var insert = Command(connection, transaction, week == null ? InsertAllTime : InsertWeek))
            {
                Values(insert);
                if (await insert.ExecuteScalarAsync(ct) is not (null or DBNull))
                {
                    await CountAsync(connection, transaction, CountUp, countWeek, 0, submission.Score, ct);
                    await CountAsync(connection, transaction, CountUp, countWeek, 1, submission.Score / LeaderboardSchema.RankBucket, ct);
                    return;
                }
            }
            found = await ReadAsync();
        }
        int old = found ?? throw new LeaderboardStoreException("a board row vanished while a score was being written");
        if (submission.Score <= old)
        {
            await using var rename = Command(connection, transaction, week == null ? RenameAllTime : RenameWeek);
            Key(rename);
            Add(rename, "name", submission.Name);
            await rename.ExecuteNonQueryAsync(ct);
            return;
        }
        await using (var raise = Command(connection, transaction, week == null ? RaiseAllTime : RaiseWeek))
        {
            Values(raise);
            await raise.ExecuteNonQueryAsync(ct);
        }
        await CountAsync(connection, transaction, CountDown, countWeek, 0, old, ct);
        await CountAsync(connection, transaction, CountUp, countWeek, 0, submission.Score, ct);
        int oldBucket = old / LeaderboardSchema.RankBucket, newBucket = submission.Score / LeaderboardSchema.RankBucket;
        if (oldBucket != newBucket)
        {
            await CountAsync(connection, transaction, CountDown, countWeek, 1, oldBucket, ct);
            await CountAsync(connection, transaction, CountUp, countWeek, 1, newBucket, ct);
        }
    }

    async Task CountAsync(DbConnection connection, DbTransaction transaction, string sql, int week, int tier, int key, CancellationToken ct)
    {
        await using var command = Command(connection, transaction, sql);
        Add(command, "game", Game);
        Add(command, "week", week);
        Add(command, "tier", tier);
        Add(command, "key", key);
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// The top of each board (and its number of players) is kept for <see cref="TopCacheLifetime"/> and dropped at once
    /// by any write of this process; another process's writes show when it runs out.
    /// </summary>
    public static readonly TimeSpan TopCacheLifetime = TimeSpan.FromSeconds(1);

    /// <summary>How many rows of a board the cache holds; a longer or later page is read each time.</summary>
    public const int CachedTopCount = 100;

    // Boards (all time, and each week asked for) whose top is kept at once; past that the cache starts again.
    const int CachedBoards = 64;

    sealed record Cached<T>(long Generation, long Expires, T Value);

    /// <summary>A board's cached top and its shorter tops, each made once, so callers can tell an unchanged one by reference.</summary>
    sealed class CachedTopRows(IReadOnlyList<LeaderboardEntry> rows)
    {
        readonly ConcurrentDictionary<int, IReadOnlyList<LeaderboardEntry>> slices = new();
        public IReadOnlyList<LeaderboardEntry> Rows => rows;
        public int Count => rows.Count;
        public LeaderboardEntry this[Index i] => rows[i];
        public IReadOnlyList<LeaderboardEntry> First(int count)
            => rows.Count <= count ? rows : slices.GetOrAdd(count, c => rows.Take(c).ToArray());
    }

    readonly ConcurrentDictionary<(Board, int), Cached<CachedTopRows>> topCache = new();
    readonly ConcurrentDictionary<(Board, int), Cached<int>> playersCache = new();
    readonly long[] topGenerations = new long[2];
    long playersGeneration;

    public Task<IReadOnlyList<LeaderboardEntry>> TopAsync(Board board, DateTimeOffset now, int count, CancellationToken cancellationToken = default)
        => PageAsync(board, LeaderboardWeek.Of(now), 0, count, cancellationToken);

    /// <summary>Rows <paramref name="offset"/> on of a board (<paramref name="week"/>: the day number of its Monday; ignored for all time).</summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> PageAsync(Board board, int week, int offset, int count, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        if (offset != 0 || count > CachedTopCount) return await ReadPageAsync(board, week, offset, count, cancellationToken);
        var top = await CachedAsync(topCache, topReads, Interlocked.Read(ref topGenerations[(int)board]), (board, board == Board.Week ? week : 0),
            async ct => new CachedTopRows(await ReadPageAsync(board, week, 0, CachedTopCount, ct)), cancellationToken);
        return top.First(count);
    }

    /// <summary>How many players the board has.</summary>
    public Task<int> PlayersAsync(Board board, int week, CancellationToken cancellationToken = default)
        => CachedAsync(playersCache, playersReads, Interlocked.Read(ref playersGeneration), (board, board == Board.Week ? week : 0),
            ct => ReadPlayersAsync(board, week, ct), cancellationToken);

    // The reads under way for each board and generation: when a copy runs out, the requests that find it gone wait for
    // one read instead of each making its own (32 at once, each a query, every second).
    readonly ConcurrentDictionary<(Board, int, long), Lazy<Task<CachedTopRows>>> topReads = new();
    readonly ConcurrentDictionary<(Board, int, long), Lazy<Task<int>>> playersReads = new();

    /// <param name="seen">The board's generation, taken before the read: a write that lands meanwhile makes this copy stale at once.</param>
    static async Task<T> CachedAsync<T>(ConcurrentDictionary<(Board, int), Cached<T>> cache, ConcurrentDictionary<(Board, int, long), Lazy<Task<T>>> reads,
        long seen, (Board, int) key, Func<CancellationToken, Task<T>> read, CancellationToken cancellationToken)
    {
        if (cache.TryGetValue(key, out var hit) && hit.Generation == seen && Environment.TickCount64 < hit.Expires) return hit.Value;
        var flight = (key.Item1, key.Item2, seen);
        var shared = reads.GetOrAdd(flight, k => new Lazy<Task<T>>(() => Task.Run(async () =>
        {
            try
            {
                // Timed from before the read, so a copy is never older than the lifetime; no one caller's cancellation stops it.
                long tick = Environment.TickCount64;
                T value = await read(CancellationToken.None);
                if (cache.Count >= CachedBoards) cache.Clear();
                cache[key] = new Cached<T>(seen, tick + (long)TopCacheLifetime.TotalMilliseconds, value);
                return value;
            }
            finally
            {
                reads.TryRemove(flight, out _);
            }
        })));
        return await shared.Value.WaitAsync(cancellationToken);
    }

    public Task<PlayerStanding?> StandingAsync(Board board, DateTimeOffset now, string playerId, CancellationToken cancellationToken = default)
        => StandingAsync(board, LeaderboardWeek.Of(now), playerId, cancellationToken);

    public Task<PlayerStanding?> StandingAsync(Board board, int week, string playerId, CancellationToken cancellationToken = default)
        => ReadAsync(board == Board.Week ? StandingWeek : StandingAllTime, command =>
        {
            Set(command, "game", Game);
            Set(command, "player", playerId);
            if (board == Board.Week) Set(command, "week", week);
            Set(command, "countWeek", board == Board.Week ? week : LeaderboardSchema.AllTimeWeek);
        }, async (command, ct) =>
        {
            await using var reader = await command.ExecuteReaderAsync(ct);
            if (!await reader.ReadAsync(ct)) return null;
            return new PlayerStanding(checked((int)Convert.ToInt64(reader.GetValue(2))) + 1, reader.GetString(0), reader.GetInt32(1),
                checked((int)Convert.ToInt64(reader.GetValue(3))));
        }, cancellationToken);

    /// <summary>
    /// One read outside any transaction: <paramref name="bind"/> sets the parameters (with <see cref="Set"/>, as the command
    /// may come back from an earlier read of the same text), <paramref name="read"/> runs it and must be done with it when it returns.
    /// </summary>
    protected async Task<T> ReadAsync<T>(string sql, Action<DbCommand> bind, Func<DbCommand, CancellationToken, Task<T>> read, CancellationToken cancellationToken)
    {
        await EnsureReadyAsync(cancellationToken);
        var lease = await RentReadAsync(sql, cancellationToken);
        bool done = false;
        try
        {
            bind(lease.Command);
            var result = await read(lease.Command, cancellationToken);
            done = true;
            return result;
        }
        finally
        {
            await lease.ReturnAsync(done);
        }
    }

    /// <summary>A command for one read and what hands it back; <c>ReturnAsync(false)</c> after a failure, so nothing of it is used again.</summary>
    protected sealed class ReadLease(DbCommand command, Func<bool, ValueTask> giveBack)
    {
        public DbCommand Command => command;
        public ValueTask ReturnAsync(bool healthy) => giveBack(healthy);
    }

    /// <summary>The command for a read: by default a fresh one on a connection from the pool, closed when it is handed back.</summary>
    protected virtual async ValueTask<ReadLease> RentReadAsync(string sql, CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken);
        var command = Command(connection, null, sql);
        return new ReadLease(command, async _ =>
        {
            await command.DisposeAsync();
            await connection.DisposeAsync();
        });
    }

    /// <summary>
    /// Creates or migrates the schema the first time it is needed. A database that is out of reach is tried again by
    /// the next call; one that is not ours (a newer schema, someone else's tables) is refused for good.
    /// </summary>
    public Task EnsureReadyAsync(CancellationToken cancellationToken = default)
        => ready ? Task.CompletedTask : EnsureReadyAsync(LeaderboardSchema.CurrentVersion, cancellationToken);

    /// <summary>Brings the schema to <paramref name="version"/> (tests build older databases with it).</summary>
    internal async Task EnsureReadyAsync(int version, CancellationToken cancellationToken)
    {
        if (refusal is { } refused) throw refused;
        if (ready) return;
        await readyGate.WaitAsync(cancellationToken);
        try
        {
            if (refusal is { } again) throw again;
            if (ready) return;
            await using var connection = await OpenAsync(cancellationToken);
            await PrepareDatabaseAsync(connection, cancellationToken);
            try
            {
                SchemaVersion = await MigrateAsync(connection, version, cancellationToken);
            }
            catch (LeaderboardStoreException e)
            {
                refusal = e;
                throw;
            }
            ready = version == LeaderboardSchema.CurrentVersion;
        }
        finally
        {
            readyGate.Release();
        }
    }

    /// <summary>The schema version the database holds now, read without changing anything (0 for an empty database).</summary>
    public async Task<int> ReadSchemaVersionAsync(CancellationToken cancellationToken = default)
    {
        CheckReachable();
        await using var connection = await OpenAsync(cancellationToken);
        return await FoundVersionAsync(connection, null, cancellationToken);
    }

    async Task<int> FoundVersionAsync(DbConnection connection, DbTransaction? transaction, CancellationToken cancellationToken)
    {
        var tables = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        await using (var list = Command(connection, transaction, TableNamesSql))
        await using (var reader = await list.ExecuteReaderAsync(cancellationToken))
            while (await reader.ReadAsync(cancellationToken)) tables.Add(reader.GetString(0));
        if (!tables.Contains(LeaderboardSchema.VersionTable))
        {
            // Tables of our names without our version table: another program's, or a half-made copy. Never build over them.
            foreach (var t in LeaderboardSchema.KnownTables)
                if (tables.Contains(t))
                    throw new LeaderboardStoreException($"the leaderboard database already has a table '{t}' that this server did not make (no {LeaderboardSchema.VersionTable} table); give the leaderboard a database of its own");
            return 0;
        }
        try
        {
            await using var read = Command(connection, transaction, $"SELECT MAX(version), COUNT(*) FROM {LeaderboardSchema.VersionTable}");
            await using var reader = await read.ExecuteReaderAsync(cancellationToken);
            await reader.ReadAsync(cancellationToken);
            if (reader.IsDBNull(0))
                throw new LeaderboardStoreException($"the leaderboard database's {LeaderboardSchema.VersionTable} table is empty: it was not made by this server");
            return Convert.ToInt32(reader.GetValue(0));
        }
        catch (DbException e)
        {
            throw new LeaderboardStoreException($"the leaderboard database's {LeaderboardSchema.VersionTable} table is not this server's ({e.Message.Trim()})");
        }
    }

    async Task<int> MigrateAsync(DbConnection connection, int target, CancellationToken cancellationToken)
    {
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await LockSchemaAsync(connection, transaction, cancellationToken);
        int found = await FoundVersionAsync(connection, transaction, cancellationToken);
        int current = LeaderboardSchema.CurrentVersion;
        // A newer server has been here: its data may not mean what ours does, so touch nothing.
        if (found > current)
            throw new LeaderboardStoreException($"the leaderboard database has schema version {found}, newer than this server's {current}: run the newer server, or restore a backup made for this one");
        if (found >= target)
        {
            await transaction.RollbackAsync(cancellationToken);
            return found;
        }
        if (found == 0)
            await ExecuteAsync(connection, transaction, $"CREATE TABLE {LeaderboardSchema.VersionTable} (version INTEGER NOT NULL)", cancellationToken);
        for (int step = found; step < target; step++)
            await ExecuteAsync(connection, transaction, LeaderboardSchema.Steps[step].Sql, cancellationToken);
        await ExecuteAsync(connection, transaction, $"DELETE FROM {LeaderboardSchema.VersionTable}", cancellationToken);
        await using (var write = Command(connection, transaction, $"INSERT INTO {LeaderboardSchema.VersionTable} (version) VALUES (@version)"))
        {
            Add(write, "version", target);
            await write.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        Migrated?.Invoke(found, target);
        return target;
    }

    /// <summary>Raised after the schema was brought from one version to another (for the log).</summary>
    public event Action<int, int>? Migrated;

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

    /// <summary>Sets a parameter of a command that may have it from an earlier use, or adds it.</summary>
    protected static void Set(DbCommand command, string name, object value)
    {
        if (command.Parameters.Contains(name)) command.Parameters[name].Value = value;
        else Add(command, name, value);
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
