using System.Data.Common;
using Npgsql;

namespace DeepDive.Leaderboard;

/// <summary>The shared store: one PostgreSQL database for several server processes behind a load balancer.</summary>
public sealed class PostgresLeaderboardStore : SqlLeaderboardStore
{
    // Any fixed number will do, as long as every server process uses the same one.
    const long SchemaLockKey = 0x4444_4C42;

    readonly NpgsqlDataSource dataSource;
    // The limits' hits, committed without waiting for the disk: every post from one address takes that address's
    // row, and holding it through a flush of the log let one post in per flush. A hit is still seen by every
    // transaction once committed, so the limits hold exactly; a database crash may forget the last moment's hits.
    readonly NpgsqlDataSource limitsSource;

    public PostgresLeaderboardStore(string connectionString, string game = LeaderboardSchema.FirstGame) : base(game)
    {
        try
        {
            dataSource = Build(connectionString);
            var limits = new NpgsqlConnectionStringBuilder(connectionString);
            limits.Options = (limits.Options + " -c synchronous_commit=off").Trim();
            limitsSource = Build(limits.ConnectionString);
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException or FormatException or InvalidCastException)
        {
            // The string itself is never repeated: it may hold a password.
            throw new LeaderboardStoreException($"the PostgreSQL connection string is not valid ({e.Message})");
        }
    }

    static NpgsqlDataSource Build(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Given(string keyword) => given.Keys.Cast<string>().Any(k => k.Replace(" ", "").Equals(keyword, StringComparison.OrdinalIgnoreCase));
        // The server plans a statement once per connection, not on every use (the rank's plan cost more than its
        // query); an operator behind a pooler that cannot keep prepared statements sets Max Auto Prepare=0.
        if (!Given("MaxAutoPrepare")) builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        // Nothing here leaves session state behind (the schema lock is the transaction's), so a connection handed
        // back to the pool needs no reset statement sent with its next use.
        if (!Given("NoResetOnClose")) builder.ConnectionStringBuilder.NoResetOnClose = true;
        return builder.Build();
    }

    // Our own tables only: those of the schema the connection writes to (its search_path's first).
    protected override string TableNamesSql => "SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema()";

    // Read committed: the row is locked until the transaction ends, so two submissions of one player queue.
    protected override string LockRow => " FOR UPDATE";

    protected override string ClaimLockClause => " FOR UPDATE SKIP LOCKED";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
        => await dataSource.OpenConnectionAsync(cancellationToken);

    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken)
        => await connection.BeginTransactionAsync(cancellationToken);

    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, "SELECT pg_advisory_xact_lock(@key)");
        Add(command, "key", SchemaLockKey);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public override async Task<int> HitAsync(string bucket, long slot, CancellationToken cancellationToken = default)
    {
        await EnsureReadyAsync(cancellationToken);
        await using var connection = await limitsSource.OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, HitSql);
        Add(command, "bucket", bucket);
        Add(command, "slot", slot);
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken));
    }

    // Both hits and the ban in one statement, the address's row first (every post takes it in that order: no cycle).
    static readonly string AdmitHits = $"""
        WITH a AS (
            INSERT INTO {L} (bucket, slot, hits) VALUES (@address, @slot, 1)
            ON CONFLICT (bucket, slot) DO UPDATE SET hits = {L}.hits + 1 RETURNING hits),
        p AS (
            INSERT INTO {L} (bucket, slot, hits) SELECT @player, @slot, 1 FROM a WHERE a.hits <= @perAddress
            ON CONFLICT (bucket, slot) DO UPDATE SET hits = {L}.hits + 1 RETURNING hits)
        SELECT a.hits, (SELECT hits FROM p), EXISTS (SELECT 1 FROM {LeaderboardSchema.BansTable} b WHERE b.game = @game AND b.player_id = @id) FROM a
        """;

    // The queue in one statement, committed as it runs: sent before, then full, then in; counted or not (see MustCountWaiting).
    static readonly string AdmitCountedRun = AdmitRunSql(CountWaiting);
    static readonly string AdmitRun = AdmitRunSql("SELECT 0 AS n");

    static string AdmitRunSql(string waiting) => $"""
        WITH seen AS (SELECT EXISTS (SELECT 1 FROM {R} WHERE run_id = @run) AS yes),
        waiting AS ({waiting}),
        added AS (
            INSERT INTO {R} (run_id, game, player_id, name, run, state, received_at)
            SELECT @run, @game, @player, @name, @bytes, {RunSchema.Waiting}, @at FROM seen, waiting w WHERE NOT seen.yes AND w.n < @max
            ON CONFLICT (run_id) DO NOTHING RETURNING 1)
        SELECT seen.yes, w.n, EXISTS (SELECT 1 FROM added) FROM seen, waiting w
        """;

    /// <summary>Two statements, each a round trip that commits as it ends: the hits (not waiting for the disk, see <see cref="limitsSource"/>), then the queue.</summary>
    public override async Task<RunAdmission> AdmitRunAsync(RunAdmissionRequest request, CancellationToken cancellationToken = default)
    {
        await EnsureReadyAsync(cancellationToken);
        var run = request.Run;
        await using (var connection = await limitsSource.OpenConnectionAsync(cancellationToken))
        await using (var hits = Command(connection, null, AdmitHits))
        {
            Add(hits, "address", request.AddressBucket);
            Add(hits, "player", LimitBuckets.Player(run.PlayerId));
            Add(hits, "slot", request.Slot);
            Add(hits, "perAddress", request.PerAddress);
            Add(hits, "game", Game);
            Add(hits, "id", run.PlayerId);
            await using var reader = await hits.ExecuteReaderAsync(cancellationToken);
            await reader.ReadAsync(cancellationToken);
            if (reader.GetInt32(0) > request.PerAddress) return RunAdmission.AddressLimited;
            if (reader.GetInt32(1) > request.PerPlayer) return RunAdmission.PlayerLimited;
            if (reader.GetBoolean(2)) return RunAdmission.Banned;
        }
        bool counted = MustCountWaiting(request.MaxWaiting);
        await using (var connection = await dataSource.OpenConnectionAsync(cancellationToken))
        await using (var add = Command(connection, null, counted ? AdmitCountedRun : AdmitRun))
        {
            AddRun(add, run);
            Add(add, "max", request.MaxWaiting);
            await using var reader = await add.ExecuteReaderAsync(cancellationToken);
            await reader.ReadAsync(cancellationToken);
            bool added = reader.GetBoolean(2);
            if (counted) CountedWaiting(reader.GetInt64(1) + (added ? 1 : 0));
            else if (added) QueuedOne();
            if (reader.GetBoolean(0)) return RunAdmission.SentBefore;
            if (reader.GetInt64(1) >= request.MaxWaiting) return RunAdmission.QueueFull;
            return added ? RunAdmission.Accepted : RunAdmission.SentBefore;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await dataSource.DisposeAsync();
        await limitsSource.DisposeAsync();
    }
}
