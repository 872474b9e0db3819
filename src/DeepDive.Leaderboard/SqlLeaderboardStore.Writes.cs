using System.Collections.Concurrent;
using System.Data.Common;

namespace DeepDive.Leaderboard;

// The hot writes (a post's limits and queue, the checker's claims and verdicts, scores) and how they reach the database.
public abstract partial class SqlLeaderboardStore
{
    /// <summary>
    /// Whether the hot writes go in batches, one transaction for as many as are waiting: where the engine lets one writer
    /// in at a time (SQLite), a queue of them otherwise hands the lock on one by one, a commit each.
    /// </summary>
    protected virtual bool GroupsWrites => false;

    /// <summary>The most writes one transaction takes: a batch is written in a few milliseconds, which every write in it waits.</summary>
    const int MaxBatch = 128;

    /// <summary>What the writes of one transaction share.</summary>
    protected sealed class WriteContext(DbConnection connection, DbTransaction transaction, Dictionary<string, DbCommand>? prepared = null) : IAsyncDisposable
    {
        readonly List<DbCommand> made = [];
        public DbConnection Connection { get; } = connection;
        public DbTransaction Transaction { get; } = transaction;
        /// <summary>Runs waiting or being checked, once counted in this transaction (the write lock keeps it true); null until then.</summary>
        public long? Waiting { get; set; }

        /// <summary>A command for <paramref name="sql"/> in this transaction, without parameters; the context disposes it (a writer's own connection keeps it prepared).</summary>
        public DbCommand Command(string sql)
        {
            if (prepared == null)
            {
                var command = SqlLeaderboardStore.Command(Connection, Transaction, sql);
                made.Add(command);
                return command;
            }
            if (!prepared.TryGetValue(sql, out var kept)) prepared[sql] = kept = SqlLeaderboardStore.Command(Connection, Transaction, sql);
            kept.Parameters.Clear();
            kept.Transaction = Transaction;
            return kept;
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var command in made) await command.DisposeAsync();
            made.Clear();
        }
    }

    /// <summary>Runs <paramref name="writes"/> in one write transaction and commits it (a batch of grouped writes).</summary>
    protected virtual async Task WriteBatchAsync(Func<WriteContext, Task> writes)
    {
        await using var connection = await OpenAsync(CancellationToken.None);
        await using var transaction = await BeginWriteAsync(connection, CancellationToken.None);
        await using (var context = new WriteContext(connection, transaction)) await writes(context);
        await transaction.CommitAsync(CancellationToken.None);
    }

    abstract class QueuedWrite
    {
        public abstract Task RunAsync(WriteContext context);
        public abstract void Finish();
        public abstract void Fail(Exception e);
        public Exception? Failure;
    }

    sealed class QueuedWrite<T>(Func<WriteContext, Task<T>> write) : QueuedWrite
    {
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T result = default!;
        public override async Task RunAsync(WriteContext context) => result = await write(context);
        public override void Finish()
        {
            if (Failure != null) Done.TrySetException(Failure);
            else Done.TrySetResult(result);
        }
        public override void Fail(Exception e) => Done.TrySetException(e);
    }

    readonly ConcurrentQueue<QueuedWrite> queuedWrites = new();
    int writerRunning;

    /// <summary>
    /// Runs <paramref name="write"/> in a write transaction and returns what it returned once that transaction is
    /// committed. Grouped (SQLite): in one transaction with the others waiting, in a savepoint of its own, so a write
    /// that throws is undone and fails alone. Its effects are seen by the writes after it in the batch, as if each had
    /// been a transaction of its own.
    /// </summary>
    protected async Task<T> WriteAsync<T>(Func<WriteContext, Task<T>> write, CancellationToken cancellationToken)
    {
        await EnsureReadyAsync(cancellationToken);
        if (!GroupsWrites)
        {
            await using var connection = await OpenAsync(cancellationToken);
            await using var transaction = await BeginWriteAsync(connection, cancellationToken);
            T result;
            await using (var context = new WriteContext(connection, transaction)) result = await write(context);
            await transaction.CommitAsync(cancellationToken);
            return result;
        }
        var queued = new QueuedWrite<T>(write);
        queuedWrites.Enqueue(queued);
        // The writer runs on a thread of its own rather than in whichever request found it idle: that request would
        // otherwise write everyone's batches for as long as posts keep coming, and wait that long for its answer.
        if (Interlocked.CompareExchange(ref writerRunning, 1, 0) == 0) _ = Task.Run(WriteQueuedAsync, CancellationToken.None);
        // A client that goes away stops waiting; its write, already queued with others, still happens or fails with them.
        return await queued.Done.Task.WaitAsync(cancellationToken);
    }

    async Task WriteQueuedAsync()
    {
        while (true)
        {
            try
            {
                while (!queuedWrites.IsEmpty) await WriteQueuedBatchAsync();
            }
            finally
            {
                Volatile.Write(ref writerRunning, 0);
            }
            // A write queued while the flag was still up found the writer running: take it up, unless another writer did.
            if (queuedWrites.IsEmpty || Interlocked.CompareExchange(ref writerRunning, 1, 0) != 0) return;
        }
    }

    async Task WriteQueuedBatchAsync()
    {
        var batch = new List<QueuedWrite>(Math.Min(MaxBatch, queuedWrites.Count + 1));
        while (batch.Count < MaxBatch && queuedWrites.TryDequeue(out var next)) batch.Add(next);
        if (batch.Count == 0) return;
        try
        {
            // Not any one client's request: one that goes away must not fail the others' writes.
            await WriteBatchAsync(async context =>
            {
                foreach (var write in batch)
                {
                    await context.Command("SAVEPOINT w").ExecuteNonQueryAsync(CancellationToken.None);
                    try
                    {
                        await write.RunAsync(context);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        write.Failure = e;
                        await context.Command("ROLLBACK TO w").ExecuteNonQueryAsync(CancellationToken.None);
                        // What it had counted may have been undone with it.
                        context.Waiting = null;
                    }
                    await context.Command("RELEASE w").ExecuteNonQueryAsync(CancellationToken.None);
                }
            });
        }
        catch (Exception e)
        {
            // Nothing of the batch was committed: every write in it fails, none is reported done.
            foreach (var write in batch) write.Fail(e);
            return;
        }
        foreach (var write in batch) write.Finish();
    }

    /// <summary>
    /// A post's writes, all at once: one more hit on the client address's limit; when within it, one more on the
    /// player's; when within that and the player is not banned, the run into the queue (unless sent before, or the
    /// queue is full). The hits count whatever follows, as separate writes one after another would have.
    /// </summary>
    public virtual Task<RunAdmission> AdmitRunAsync(RunAdmissionRequest request, CancellationToken cancellationToken = default)
        => WriteAsync(async context =>
        {
            if (await HitAsync(context, request.AddressBucket, request.Slot) > request.PerAddress)
                return RunAdmission.AddressLimited;
            if (await HitAsync(context, LimitBuckets.Player(request.Run.PlayerId), request.Slot) > request.PerPlayer)
                return RunAdmission.PlayerLimited;
            if (await IsBannedNowAsync(context, request.Run.PlayerId))
                return RunAdmission.Banned;
            return await EnqueueAsync(context, request.Run, request.MaxWaiting) switch
            {
                EnqueueResult.Accepted => RunAdmission.Accepted,
                EnqueueResult.SentBefore => RunAdmission.SentBefore,
                _ => RunAdmission.QueueFull,
            };
        }, cancellationToken);

    /// <summary>Puts a run in the queue unless the same bytes came before or <paramref name="maxWaiting"/> runs already wait.</summary>
    public Task<EnqueueResult> EnqueueRunAsync(PendingRun run, int maxWaiting, CancellationToken cancellationToken = default)
        => WriteAsync(context => EnqueueAsync(context, run, maxWaiting), cancellationToken);

    async Task<EnqueueResult> EnqueueAsync(WriteContext context, PendingRun run, int maxWaiting)
    {
        if (context.Waiting == null && MustCountWaiting(maxWaiting)) CountedWaiting((context.Waiting = await CountWaitingAsync(context, maxWaiting)).Value);
        if (context.Waiting >= maxWaiting)
        {
            // Full: a run sent before is still told so.
            var seen = context.Command(SeenRun);
            Add(seen, "run", run.RunId);
            return await seen.ExecuteScalarAsync(CancellationToken.None) != null ? EnqueueResult.SentBefore : EnqueueResult.QueueFull;
        }
        // The key tells a run sent before, from this process or another.
        var insert = context.Command(InsertRun);
        AddRun(insert, run);
        if (await insert.ExecuteNonQueryAsync(CancellationToken.None) == 0) return EnqueueResult.SentBefore;
        context.Waiting++;
        QueuedOne();
        return EnqueueResult.Accepted;
    }

    // The queue's length as last counted, plus the runs this process queued since: never below the truth for this
    // process's own runs (checks only shorten the queue). Counting reads every waiting run, so the queue is counted
    // only when this says it may be half full, or when the count is older than WaitingRecountMs (other processes add
    // to it too); a full queue is then told exactly, and a long one costs a post nothing while it stays below half.
    long waitingEstimate;
    long waitingCountedAt = long.MinValue / 2;
    const long WaitingRecountMs = 100;

    protected bool MustCountWaiting(int maxWaiting)
        => Interlocked.Read(ref waitingEstimate) >= maxWaiting / 2 || Environment.TickCount64 - Interlocked.Read(ref waitingCountedAt) >= WaitingRecountMs;

    protected void CountedWaiting(long waiting)
    {
        Interlocked.Exchange(ref waitingEstimate, waiting);
        Interlocked.Exchange(ref waitingCountedAt, Environment.TickCount64);
    }

    protected void QueuedOne() => Interlocked.Increment(ref waitingEstimate);

    static readonly string SeenRun = $"SELECT 1 FROM {R} WHERE run_id = @run";

    static readonly string InsertRun = $"""
        INSERT INTO {R} (run_id, game, player_id, name, run, state, received_at) VALUES (@run, @game, @player, @name, @bytes, {RunSchema.Waiting}, @at)
        ON CONFLICT (run_id) DO NOTHING
        """;

    // Counted no further than the queue's size: past it the answer is the same, and a long queue costs nothing more to count.
    protected static readonly string CountWaiting = $"SELECT COUNT(*) AS n FROM (SELECT 1 FROM {R} WHERE game = @game AND state IN ({RunSchema.Waiting}, {RunSchema.Checking}) LIMIT @max) q";

    async Task<long> CountWaitingAsync(WriteContext context, int maxWaiting)
    {
        var waiting = context.Command(CountWaiting);
        Add(waiting, "game", Game);
        Add(waiting, "max", maxWaiting);
        return Convert.ToInt64(await waiting.ExecuteScalarAsync(CancellationToken.None));
    }

    /// <summary>A queued run's columns, as every store's insert of one names them.</summary>
    protected void AddRun(DbCommand command, PendingRun run)
    {
        Add(command, "run", run.RunId);
        Add(command, "game", Game);
        Add(command, "player", run.PlayerId);
        Add(command, "name", run.Name);
        Add(command, "bytes", run.Run);
        Add(command, "at", run.ReceivedAt.ToUnixTimeMilliseconds());
    }

    protected const string HitSql = $"""
        INSERT INTO {L} (bucket, slot, hits) VALUES (@bucket, @slot, 1)
        ON CONFLICT (bucket, slot) DO UPDATE SET hits = {L}.hits + 1 RETURNING hits
        """;

    static async Task<int> HitAsync(WriteContext context, string bucket, long slot)
    {
        var command = context.Command(HitSql);
        Add(command, "bucket", bucket);
        Add(command, "slot", slot);
        return Convert.ToInt32(await command.ExecuteScalarAsync(CancellationToken.None));
    }

    /// <summary>Counts one more hit on a limit's bucket in time slot <paramref name="slot"/> and returns the slot's count so far; every server process on the database shares it.</summary>
    public virtual Task<int> HitAsync(string bucket, long slot, CancellationToken cancellationToken = default)
        => WriteAsync(context => HitAsync(context, bucket, slot), cancellationToken);

    /// <summary>
    /// Takes up to <paramref name="max"/> of the oldest waiting runs for checking, with those whose checker went away
    /// (claimed before <paramref name="staleBefore"/>), oldest first; none when none waits.
    /// </summary>
    public Task<IReadOnlyList<PendingRun>> ClaimRunsAsync(DateTimeOffset now, DateTimeOffset staleBefore, int max, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(max);
        return WriteAsync<IReadOnlyList<PendingRun>>(async context =>
        {
            var claimed = new List<PendingRun>(Math.Min(max, 64));
            // The waiting and the stale apart, each in the queue index's order: with an OR between them the index was
            // no help, and every claim read and sorted every run ever received.
            var claim = context.Command(claimSql ??= $"""
                UPDATE {R} SET state = {RunSchema.Checking}, claimed_at = @now WHERE run_id IN (
                    SELECT run_id FROM (
                        SELECT run_id, received_at FROM (SELECT run_id, received_at FROM {R} WHERE game = @game AND state = {RunSchema.Waiting}
                            ORDER BY received_at, run_id LIMIT @max{ClaimLockClause}) waiting
                        UNION ALL
                        SELECT run_id, received_at FROM (SELECT run_id, received_at FROM {R} WHERE game = @game AND state = {RunSchema.Checking} AND claimed_at < @stale
                            ORDER BY received_at, run_id LIMIT @max{ClaimLockClause}) stale) q
                    ORDER BY received_at, run_id LIMIT @max)
                RETURNING run_id, player_id, name, run, received_at
                """);
            Add(claim, "game", Game);
            Add(claim, "now", now.ToUnixTimeMilliseconds());
            Add(claim, "stale", staleBefore.ToUnixTimeMilliseconds());
            Add(claim, "max", max);
            await using (var reader = await claim.ExecuteReaderAsync(CancellationToken.None))
                while (await reader.ReadAsync(CancellationToken.None))
                    claimed.Add(new PendingRun(reader.GetString(0), reader.GetString(1), reader.GetString(2), (byte[])reader.GetValue(3),
                        DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4))));
            // RETURNING keeps no order.
            claimed.Sort((a, b) => a.ReceivedAt != b.ReceivedAt ? a.ReceivedAt.CompareTo(b.ReceivedAt) : string.CompareOrdinal(a.RunId, b.RunId));
            return claimed;
        }, cancellationToken);
    }

    /// <summary>Takes the oldest waiting run for checking, or one whose checker went away (claimed before <paramref name="staleBefore"/>); null when none waits.</summary>
    public async Task<PendingRun?> ClaimRunAsync(DateTimeOffset now, DateTimeOffset staleBefore, CancellationToken cancellationToken = default)
        => (await ClaimRunsAsync(now, staleBefore, 1, cancellationToken)) is [var run] ? run : null;

    /// <summary>
    /// Records what the checks made of claimed runs; a verified one also counts on the boards, in the week it was
    /// received. For each, false when it is no longer being checked (deleted meanwhile).
    /// </summary>
    public async Task<IReadOnlyList<bool>> FinishRunsAsync(IReadOnlyList<FinishedRun> runs, CancellationToken cancellationToken = default)
    {
        var recorded = new bool[runs.Count];
        if (GroupsWrites || runs.All(r => !r.Verified))
        {
            // Refused runs touch their own rows only: one transaction for them all.
            await WriteAsync(async context =>
            {
                for (int i = 0; i < runs.Count; i++) recorded[i] = await FinishAsync(context, runs[i]);
                return true;
            }, cancellationToken);
        }
        else
        {
            // A verified run also moves board and count rows, which two transactions must take in the same order:
            // one transaction each keeps to it.
            for (int i = 0; i < runs.Count; i++)
                recorded[i] = await WriteAsync(context => FinishAsync(context, runs[i]), cancellationToken);
        }
        if (runs.Where((r, i) => r.Verified && recorded[i]).Any()) OnChanged();
        return recorded;
    }

    public async Task<bool> FinishRunAsync(PendingRun run, RunCheck check, bool verified, string? reason, CancellationToken cancellationToken = default)
        => (await FinishRunsAsync([new FinishedRun(run, check, verified, reason)], cancellationToken))[0];

    static readonly string FinishRun = $"""
        UPDATE {R} SET state = @state, score = @score, end_reason = @end, build = @build, duration_ms = @duration, reason = @reason
        WHERE run_id = @run AND state = {RunSchema.Checking}
        """;

    string? claimSql;

    async Task<bool> FinishAsync(WriteContext context, FinishedRun finished)
    {
        var (run, check) = (finished.Run, finished.Check);
        var update = context.Command(FinishRun);
        Add(update, "state", finished.Verified ? RunSchema.Verified : RunSchema.Refused);
        Add(update, "score", check.Score);
        Add(update, "end", check.EndReason);
        Add(update, "build", check.Build);
        Add(update, "duration", (long)check.Duration.TotalMilliseconds);
        Add(update, "reason", (object?)finished.Reason ?? DBNull.Value);
        Add(update, "run", run.RunId);
        if (await update.ExecuteNonQueryAsync(CancellationToken.None) == 0) return false;
        context.Waiting = null;
        if (finished.Verified)
            await SubmitToBoardsAsync(context.Connection, context.Transaction, new ScoreSubmission(run.PlayerId, run.Name, check.Score, check.Build, run.RunId),
                run.ReceivedAt, CancellationToken.None);
        return true;
    }

    public async Task SubmitAsync(ScoreSubmission submission, DateTimeOffset at, CancellationToken cancellationToken = default)
    {
        bool written = await WriteAsync(async context =>
        {
            if (await IsBannedAsync(context.Connection, context.Transaction, submission.PlayerId, CancellationToken.None)) return false;
            await SubmitToBoardsAsync(context.Connection, context.Transaction, submission, at, CancellationToken.None);
            return true;
        }, cancellationToken);
        if (!written) throw new PlayerBannedException();
        OnSubmitted([(submission, at)]);
    }
}
