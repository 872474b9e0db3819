using System.Data.Common;
using Npgsql;

namespace DeepDive.Leaderboard;

/// <summary>The shared store: one PostgreSQL database for several server processes behind a load balancer.</summary>
public sealed class PostgresLeaderboardStore : SqlLeaderboardStore
{
    // Any fixed number will do, as long as every server process uses the same one.
    const long SchemaLockKey = 0x4444_4C42;

    readonly NpgsqlDataSource dataSource;

    public PostgresLeaderboardStore(string connectionString, string game = LeaderboardSchema.FirstGame) : base(game)
    {
        try
        {
            dataSource = NpgsqlDataSource.Create(connectionString);
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException or FormatException or InvalidCastException)
        {
            // The string itself is never repeated: it may hold a password.
            throw new LeaderboardStoreException($"the PostgreSQL connection string is not valid ({e.Message})");
        }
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

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await dataSource.DisposeAsync();
    }
}
