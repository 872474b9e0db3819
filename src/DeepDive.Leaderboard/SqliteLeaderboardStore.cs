using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace DeepDive.Leaderboard;

/// <summary>The embedded store: one SQLite file in the server's data folder.</summary>
public sealed class SqliteLeaderboardStore : SqlLeaderboardStore
{
    public const string FileName = "leaderboard.db";

    readonly string connectionString;
    readonly int busyMilliseconds;
    readonly string dataDir;
    bool folderMade;

    /// <param name="busyTimeout">How long a statement waits for another writer (another process on the same file) before failing.</param>
    public SqliteLeaderboardStore(string dataDir, TimeSpan busyTimeout, string game = LeaderboardSchema.FirstGame) : base(game)
    {
        this.dataDir = dataDir;
        FilePath = Path.Combine(dataDir, FileName);
        busyMilliseconds = (int)Math.Max(1, busyTimeout.TotalMilliseconds);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = (int)Math.Max(1, Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString();
        // Kept by the store itself (below), so closing one closes its file.
        readConnectionString = new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString();
    }

    readonly string readConnectionString;

    public string FilePath { get; }

    protected override string ClaimLockClause => "";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        // Made here, not in the constructor, so that a folder that cannot be made is reported like any other storage fault.
        if (!folderMade)
        {
            Directory.CreateDirectory(dataDir);
            folderMade = true;
        }
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            // SQLite's own busy handler waits in small steps; WAL lets readers go on while one writes.
            // No checkpoint on the write path: a checkpoint syncs the file, and every queued writer would wait for that
            // disk. The store's own timer checkpoints instead (PASSIVE, beside the writers).
            await ExecuteAsync(connection, null, $"PRAGMA busy_timeout = {busyMilliseconds}; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0", cancellationToken);
            StartCheckpoints();
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    // Reads keep connections of their own open, each with its statements prepared once: a pooled connection is set up
    // again on every open and SQLite prepares a statement anew for every command, which cost a read several times its
    // query. Each is lent to one read at a time; autocommit, so every statement sees what was committed before it began.
    sealed class ReadConnection(SqliteConnection connection, long madeAt)
    {
        readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);
        public SqliteConnection Connection => connection;
        public long MadeAt => madeAt;
        public SqliteCommand For(string sql)
        {
            if (!commands.TryGetValue(sql, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = sql;
                commands[sql] = command;
            }
            return command;
        }
        public void Dispose()
        {
            foreach (var c in commands.Values) c.Dispose();
            connection.Dispose();
        }
    }

    /// <summary>A read connection is closed after this long and another opened: a database file put back from a copy is read within it.</summary>
    public static readonly TimeSpan ReadConnectionLifetime = TimeSpan.FromSeconds(10);

    readonly ConcurrentQueue<ReadConnection> idleReads = new();
    int idleReadCount;
    volatile bool closing;

    protected override async ValueTask<ReadLease> RentReadAsync(string sql, CancellationToken cancellationToken)
    {
        if (!idleReads.TryDequeue(out var read))
            read = await OpenReadAsync(cancellationToken);
        else
            Interlocked.Decrement(ref idleReadCount);
        return new ReadLease(read.For(sql), healthy =>
        {
            // A connection that failed a read or outlived its time is closed, and so is one past the idle ones kept.
            bool keep = healthy && !closing && Environment.TickCount64 - read.MadeAt < (long)ReadConnectionLifetime.TotalMilliseconds;
            if (keep && Interlocked.Increment(ref idleReadCount) <= MaxIdleReads)
            {
                idleReads.Enqueue(read);
                if (closing) CloseIdleReads();
                return ValueTask.CompletedTask;
            }
            if (keep) Interlocked.Decrement(ref idleReadCount);
            read.Dispose();
            return ValueTask.CompletedTask;
        });
    }

    void CloseIdleReads()
    {
        while (idleReads.TryDequeue(out var read))
        {
            Interlocked.Decrement(ref idleReadCount);
            read.Dispose();
        }
    }

    static int MaxIdleReads => Math.Clamp(Environment.ProcessorCount * 2, 4, 64);

    async Task<ReadConnection> OpenReadAsync(CancellationToken cancellationToken)
    {
        if (!folderMade)
        {
            Directory.CreateDirectory(dataDir);
            folderMade = true;
        }
        var connection = new SqliteConnection(readConnectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            await ExecuteAsync(connection, null, $"PRAGMA busy_timeout = {busyMilliseconds}; PRAGMA query_only = 1", cancellationToken);
            return new ReadConnection(connection, Environment.TickCount64);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    // SQLite takes one writer at a time: the others queue here, in this process, rather than sleep and poll the file's
    // lock in its busy handler (another process still meets the lock and its busy timeout). The gate opens again when
    // the connection that took it closes, so every write of the store passes through it without a change of its own.
    readonly SemaphoreSlim writeGate = new(1, 1);

    // One writer at a time in any case: the queued writes go in one transaction rather than one after another.
    protected override bool GroupsWrites => true;

    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        var sqlite = (SqliteConnection)connection;
        await writeGate.WaitAsync(cancellationToken);
        int released = 0;
        void Release()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) writeGate.Release();
        }
        StateChangeEventHandler? onClose = null;
        onClose = (_, e) =>
        {
            if (e.CurrentState != System.Data.ConnectionState.Closed) return;
            sqlite.StateChange -= onClose;
            Release();
        };
        sqlite.StateChange += onClose;
        try
        {
            return Begin(sqlite);
        }
        catch
        {
            sqlite.StateChange -= onClose;
            Release();
            throw;
        }
    }

    // The batch writer's own connection, kept open with its statements prepared; dropped after any failure, opened again by the next batch.
    SqliteConnection? writer;
    readonly Dictionary<string, DbCommand> writerCommands = new();

    protected override async Task WriteBatchAsync(Func<WriteContext, Task> writes)
    {
        await writeGate.WaitAsync(CancellationToken.None);
        try
        {
            writer ??= (SqliteConnection)await OpenAsync(CancellationToken.None);
            await using var transaction = Begin(writer);
            await using (var context = new WriteContext(writer, transaction, writerCommands)) await writes(context);
            await transaction.CommitAsync(CancellationToken.None);
        }
        catch
        {
            await DropWriterAsync();
            throw;
        }
        finally
        {
            writeGate.Release();
        }
    }

    async Task DropWriterAsync()
    {
        foreach (var command in writerCommands.Values) await command.DisposeAsync();
        writerCommands.Clear();
        if (writer != null) await writer.DisposeAsync();
        writer = null;
    }

    static DbTransaction Begin(SqliteConnection sqlite)
    {
        try
        {
            return sqlite.BeginTransaction(deferred: false);
        }
        catch (SqliteException) when (SQLitePCL.raw.sqlite3_get_autocommit(sqlite.Handle) == 0)
        {
            // The driver tries BEGIN IMMEDIATE again when the file is busy; when its first try had begun the transaction
            // after all, the second fails with "cannot start a transaction within a transaction" and the connection is
            // left in one that nothing owns. Roll that back and begin once more.
            using (var rollback = sqlite.CreateCommand())
            {
                rollback.CommandText = "ROLLBACK";
                rollback.ExecuteNonQuery();
            }
            return sqlite.BeginTransaction(deferred: false);
        }
    }

    // A pooled connection keeps a removed file open and would go on answering from it.
    protected override void CheckReachable()
    {
        if (!File.Exists(FilePath)) throw new LeaderboardStoreException($"the leaderboard's database file {FilePath} is not there");
    }

    protected override string TableNamesSql => "SELECT name FROM sqlite_master WHERE type = 'table'";

    // BEGIN IMMEDIATE already holds the file's write lock.
    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) => Task.CompletedTask;

    protected override Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken)
        => ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL", cancellationToken);

    /// <summary>How often the write-ahead log is copied into the database file, off the writers' path.</summary>
    public static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(1);

    Timer? checkpoints;
    int checkpointing;

    void StartCheckpoints()
    {
        if (checkpoints != null) return;
        var timer = new Timer(_ => Checkpoint(), null, CheckpointInterval, CheckpointInterval);
        if (Interlocked.CompareExchange(ref checkpoints, timer, null) != null) timer.Dispose();
    }

    void Checkpoint()
    {
        if (Interlocked.Exchange(ref checkpointing, 1) != 0) return;
        try
        {
            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"PRAGMA busy_timeout = {busyMilliseconds}; PRAGMA wal_checkpoint(PASSIVE)";
            command.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            // The file may be away for now; the log keeps growing until a later checkpoint succeeds.
        }
        finally
        {
            Volatile.Write(ref checkpointing, 0);
        }
    }

    public override async ValueTask DisposeAsync()
    {
        closing = true;
        CloseIdleReads();
        if (Interlocked.Exchange(ref checkpoints, null) is { } timer) await timer.DisposeAsync();
        await writeGate.WaitAsync();
        try
        {
            await DropWriterAsync();
        }
        finally
        {
            writeGate.Release();
        }
        if (File.Exists(FilePath)) Checkpoint();
        await base.DisposeAsync();
        // Pooled handles would keep the file open (and a damaged one from being moved) after the server stops.
        SqliteConnection.ClearAllPools();
    }
}
