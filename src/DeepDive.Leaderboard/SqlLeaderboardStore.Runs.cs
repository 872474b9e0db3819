using System.Data.Common;

namespace DeepDive.Leaderboard;

// The runs' queue, the shared limits, deletion and the board's longer reads (pages, around a player, past weeks).
public abstract partial class SqlLeaderboardStore
{
    protected const string R = RunSchema.RunsTable;
    protected const string L = RunSchema.LimitsTable;

    // A page of a board, each row with its rank (one more than the players above it, from the counts).
    static readonly string PageAllTime = $"""
        SELECT s.player_id, s.name, s.score, s.achieved_at, s.run_id, {Above}
        FROM {T} s WHERE s.game = @game ORDER BY s.score DESC, s.achieved_at, s.player_id LIMIT @count OFFSET @offset
        """;
    static readonly string PageWeek = $"""
        SELECT s.player_id, s.name, s.score, s.achieved_at, s.run_id, {Above}
        FROM {W} s WHERE s.game = @game AND s.week = @week ORDER BY s.score DESC, s.achieved_at, s.player_id LIMIT @count OFFSET @offset
        """;
    // The top of a board: nobody is above its first row, so each rank follows from the order alone (no counts read).
    static readonly string TopRowsAllTime = $"SELECT s.player_id, s.name, s.score, s.achieved_at, s.run_id FROM {T} s WHERE s.game = @game ORDER BY s.score DESC, s.achieved_at, s.player_id LIMIT @count";
    static readonly string TopRowsWeek = $"SELECT s.player_id, s.name, s.score, s.achieved_at, s.run_id FROM {W} s WHERE s.game = @game AND s.week = @week ORDER BY s.score DESC, s.achieved_at, s.player_id LIMIT @count";
    // A player's place in the board's order: the players above, and those of the same score listed before them.
    static readonly string PlaceAllTime = $"""
        SELECT {Above} + (SELECT COUNT(*) FROM {T} o WHERE o.game = s.game AND o.score = s.score
            AND (o.achieved_at < s.achieved_at OR (o.achieved_at = s.achieved_at AND o.player_id < s.player_id)))
        FROM {T} s WHERE s.game = @game AND s.player_id = @player
        """;
    static readonly string PlaceWeek = $"""
        SELECT {Above} + (SELECT COUNT(*) FROM {W} o WHERE o.game = s.game AND o.week = s.week AND o.score = s.score
            AND (o.achieved_at < s.achieved_at OR (o.achieved_at = s.achieved_at AND o.player_id < s.player_id)))
        FROM {W} s WHERE s.game = @game AND s.week = @week AND s.player_id = @player
        """;

    /// <summary>How the claim keeps two server processes from taking the same run: PostgreSQL skips rows another holds; SQLite's write lock already serialises.</summary>
    protected abstract string ClaimLockClause { get; }

    /// <summary>Rows <paramref name="offset"/> on of a board (<paramref name="week"/>: the day number of its Monday; ignored for all time).</summary>
    async Task<IReadOnlyList<LeaderboardEntry>> ReadPageAsync(Board board, int week, int offset, int count, CancellationToken cancellationToken)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        if (offset == 0)
            return await ReadAsync(board == Board.Week ? TopRowsWeek : TopRowsAllTime, top =>
            {
                Set(top, "game", Game);
                Set(top, "count", count);
                if (board == Board.Week) Set(top, "week", week);
            }, async (top, ct) =>
            {
                var rows = new List<LeaderboardEntry>(Math.Min(count, 256));
                await using var rowsRead = await top.ExecuteReaderAsync(ct);
                int rank = 0, previous = -1;
                while (await rowsRead.ReadAsync(ct))
                {
                    int score = rowsRead.GetInt32(2);
                    // Equal scores share the rank of the first of them.
                    if (score != previous) rank = rows.Count + 1;
                    previous = score;
                    rows.Add(new LeaderboardEntry(rank, rowsRead.GetString(0), rowsRead.GetString(1), score,
                        DateTimeOffset.FromUnixTimeMilliseconds(rowsRead.GetInt64(3)), rowsRead.IsDBNull(4) ? null : rowsRead.GetString(4)));
                }
                return (IReadOnlyList<LeaderboardEntry>)rows;
            }, cancellationToken);
        return await ReadAsync(board == Board.Week ? PageWeek : PageAllTime, command =>
        {
            Set(command, "game", Game);
            Set(command, "countWeek", board == Board.Week ? week : LeaderboardSchema.AllTimeWeek);
            Set(command, "count", count);
            Set(command, "offset", offset);
            if (board == Board.Week) Set(command, "week", week);
        }, async (command, ct) =>
        {
            var rows = new List<LeaderboardEntry>(Math.Min(count, 256));
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
                rows.Add(new LeaderboardEntry(checked((int)Convert.ToInt64(reader.GetValue(5))) + 1, reader.GetString(0), reader.GetString(1), reader.GetInt32(2),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)), reader.IsDBNull(4) ? null : reader.GetString(4)));
            return (IReadOnlyList<LeaderboardEntry>)rows;
        }, cancellationToken);
    }

    /// <summary>The player's row with up to <paramref name="each"/> rows above and below it, however far down; empty when the player has none.</summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> AroundAsync(Board board, int week, string playerId, int each, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(each);
        if (await StandingAsync(board, week, playerId, cancellationToken) == null) return [];
        long place = await ReadAsync(board == Board.Week ? PlaceWeek : PlaceAllTime, command =>
        {
            Set(command, "game", Game);
            Set(command, "countWeek", board == Board.Week ? week : LeaderboardSchema.AllTimeWeek);
            Set(command, "player", playerId);
            if (board == Board.Week) Set(command, "week", week);
        }, async (command, ct) => Convert.ToInt64(await command.ExecuteScalarAsync(ct)), cancellationToken);
        int from = (int)Math.Max(0, place - each);
        return await PageAsync(board, week, from, (int)(place - from) + each + 1, cancellationToken);
    }

    /// <summary>How many players have a score on the board.</summary>
    Task<int> ReadPlayersAsync(Board board, int week, CancellationToken cancellationToken)
        => ReadAsync($"SELECT {Players}", command =>
        {
            Set(command, "game", Game);
            Set(command, "countWeek", board == Board.Week ? week : LeaderboardSchema.AllTimeWeek);
        }, async (command, ct) => checked((int)Convert.ToInt64(await command.ExecuteScalarAsync(ct))), cancellationToken);

    /// <summary>The weeks that have scores, newest first (day numbers of their Mondays).</summary>
    public Task<IReadOnlyList<int>> WeeksAsync(int max, CancellationToken cancellationToken = default)
        => ReadAsync($"SELECT DISTINCT week FROM {W} WHERE game = @game ORDER BY week DESC LIMIT @max", command =>
        {
            Set(command, "game", Game);
            Set(command, "max", max);
        }, async (command, ct) =>
        {
            var weeks = new List<int>();
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct)) weeks.Add(Convert.ToInt32(reader.GetValue(0)));
            return (IReadOnlyList<int>)weeks;
        }, cancellationToken);

    public async Task<RunStatus?> RunStatusAsync(string runId, CancellationToken cancellationToken = default)
    {
        await EnsureReadyAsync(cancellationToken);
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, $"SELECT player_id, state, score, reason, received_at FROM {R} WHERE run_id = @run");
        Add(command, "run", runId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken)) return null;
        return new RunStatus(runId, reader.GetString(0), reader.GetInt32(1), reader.IsDBNull(2) ? null : reader.GetInt32(2),
            reader.IsDBNull(3) ? null : reader.GetString(3), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)));
    }

    /// <summary>The bytes of a verified run still kept; null otherwise (waiting, refused, deleted or pruned runs are not given out).</summary>
    public async Task<byte[]?> RunFileAsync(string runId, CancellationToken cancellationToken = default)
    {
        await EnsureReadyAsync(cancellationToken);
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, $"SELECT run FROM {R} WHERE run_id = @run AND state = {RunSchema.Verified}");
        Add(command, "run", runId);
        var bytes = await command.ExecuteScalarAsync(cancellationToken) as byte[];
        return bytes is { Length: > 0 } ? bytes : null;
    }

    /// <summary>Removes the player's scores from every board and their runs; each run keeps only its id, so it cannot be sent again. Returns the board rows removed.</summary>
    public async Task<int> DeletePlayerAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await EnsureReadyAsync(cancellationToken);
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        // The counts move with the rows: read what goes, then take it off.
        var rows = new List<(int CountWeek, int Score)>();
        await using (var read = Command(connection, transaction, $"""
            SELECT {LeaderboardSchema.AllTimeWeek}, score FROM {T} WHERE game = @game AND player_id = @player
            UNION ALL SELECT week, score FROM {W} WHERE game = @game AND player_id = @player
            """))
        {
            Add(read, "game", Game);
            Add(read, "player", playerId);
            await using var reader = await read.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken)) rows.Add((Convert.ToInt32(reader.GetValue(0)), reader.GetInt32(1)));
        }
        foreach (string sql in new[] { $"DELETE FROM {T} WHERE game = @game AND player_id = @player", $"DELETE FROM {W} WHERE game = @game AND player_id = @player" })
        {
            await using var command = Command(connection, transaction, sql);
            Add(command, "game", Game);
            Add(command, "player", playerId);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        foreach (var (countWeek, score) in rows.OrderBy(r => r.CountWeek).ThenBy(r => r.Score))
        {
            await CountAsync(connection, transaction, CountDown, countWeek, 0, score, cancellationToken);
            await CountAsync(connection, transaction, CountDown, countWeek, 1, score / LeaderboardSchema.RankBucket, cancellationToken);
        }
        int removed = rows.Count;
        await using (var runs = Command(connection, transaction, $"""
            UPDATE {R} SET player_id = '', name = '', run = @empty, state = {RunSchema.Deleted}, score = NULL, end_reason = NULL,
                build = NULL, duration_ms = NULL, reason = NULL WHERE game = @game AND player_id = @player
            """))
        {
            Add(runs, "game", Game);
            Add(runs, "player", playerId);
            Add(runs, "empty", Array.Empty<byte>());
            await runs.ExecuteNonQueryAsync(cancellationToken);
        }
        await using (var limits = Command(connection, transaction, $"DELETE FROM {L} WHERE bucket = @bucket"))
        {
            Add(limits, "bucket", LimitBuckets.Player(playerId));
            await limits.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        if (removed > 0) OnChanged();
        return removed;
    }

    /// <summary>
    /// Drops what is no longer needed: limit slots before <paramref name="slotBefore"/>; the bytes of runs received
    /// before <paramref name="runsBefore"/> that no board shows (their ids stay); the names of refused runs with them.
    /// </summary>
    public async Task PruneAsync(long slotBefore, DateTimeOffset runsBefore, CancellationToken cancellationToken = default)
    {
        await EnsureReadyAsync(cancellationToken);
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await using (var limits = Command(connection, transaction, $"DELETE FROM {L} WHERE slot < @slot"))
        {
            Add(limits, "slot", slotBefore);
            await limits.ExecuteNonQueryAsync(cancellationToken);
        }
        await using (var runs = Command(connection, transaction, $"""
            UPDATE {R} SET run = @empty, name = '' WHERE received_at < @before AND state IN ({RunSchema.Verified}, {RunSchema.Refused})
                AND LENGTH(run) > 0
                AND NOT EXISTS (SELECT 1 FROM {T} t WHERE t.run_id = {R}.run_id)
                AND NOT EXISTS (SELECT 1 FROM {W} w WHERE w.run_id = {R}.run_id)
            """))
        {
            Add(runs, "empty", Array.Empty<byte>());
            Add(runs, "before", runsBefore.ToUnixTimeMilliseconds());
            await runs.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
    }
}
