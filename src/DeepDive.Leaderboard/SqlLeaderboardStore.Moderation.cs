/*
 * Takes scores off the boards and keeps players off them, for one game: lists a player's entries,
 * deletes one, bans and unbans, and drops old weeks. Single deletions and bans both go through
 * DeleteRowAsync, which lowers the rank counts inside the caller's transaction, so board rows and
 * counts change together or not at all. OnChanged is called once a commit has succeeded and the
 * connection is released. Of the two ban checks, AdmitRunAsync uses the one that reads the table
 * each time, and SubmitAsync the one that first consults a flag shared by concurrent requests.
 */
using System.Data.Common;

namespace DeepDive.Leaderboard;

public abstract partial class SqlLeaderboardStore
{
    const string B = LeaderboardSchema.BansTable;

    /// <summary>
    /// The all-time row carries a NULL week, which becomes a null Week in the entry. A player
    /// without scores gets an empty list.
    /// </summary>
    public async Task<IReadOnlyList<PlayerEntry>> EntriesAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await EnsureReadyAsync(cancellationToken);
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, $"""
            SELECT NULL AS week, name, score, version, achieved_at FROM {T} WHERE game = @game AND player_id = @player
            UNION ALL
            SELECT week, name, score, version, achieved_at FROM {W} WHERE game = @game AND player_id = @player
            """);
        Add(command, "game", Game);
        Add(command, "player", playerId);
        var rows = new List<PlayerEntry>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            rows.Add(new PlayerEntry(reader.IsDBNull(0) ? null : DateOnly.FromDayNumber(Convert.ToInt32(reader.GetValue(0))),
                reader.GetString(1), reader.GetInt32(2), reader.GetString(3), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4))));
        // False sorts before true, so the all-time entry comes first, then the weeks from newest
        // to oldest.
        return rows.OrderBy(r => r.Week.HasValue).ThenByDescending(r => r.Week).ToList();
    }

    /// <summary>
    /// A null week means the all-time board. Otherwise the date's day number is matched exactly, so
    /// it must be the Monday the row is stored under; another day of that week finds nothing and
    /// returns false.
    /// </summary>
    public async Task<bool> DeleteEntryAsync(string playerId, DateOnly? week, CancellationToken cancellationToken = default)
    {
        await EnsureReadyAsync(cancellationToken);
        bool deleted;
        await using (var connection = await OpenAsync(cancellationToken))
        {
            await using var transaction = await BeginWriteAsync(connection, cancellationToken);
            deleted = await DeleteRowAsync(connection, transaction, playerId, week?.DayNumber, cancellationToken);
            await transaction.CommitAsync(cancellationToken);
        }
        if (deleted) OnChanged();
        return deleted;
    }

    /// <summary>
    /// The ban and the removal of the player's all-time and weekly rows commit as one. Banning
    /// again replaces the reason but keeps the first banned_at.
    /// </summary>
    public async Task BanAsync(string playerId, string reason, DateTimeOffset at, CancellationToken cancellationToken = default)
    {
        await EnsureReadyAsync(cancellationToken);
        await using (var connection = await OpenAsync(cancellationToken))
        {
            await using var transaction = await BeginWriteAsync(connection, cancellationToken);
            await using (var ban = Command(connection, transaction,
                $"INSERT INTO {B} (game, player_id, reason, banned_at) VALUES (@game, @player, @reason, @at) ON CONFLICT (game, player_id) DO UPDATE SET reason = excluded.reason"))
            {
                Add(ban, "game", Game);
                Add(ban, "player", playerId);
                Add(ban, "reason", reason);
                Add(ban, "at", at.ToUnixTimeMilliseconds());
                await ban.ExecuteNonQueryAsync(cancellationToken);
            }
            await DeleteRowAsync(connection, transaction, playerId, null, cancellationToken);
            // The weeks are read to the end and the reader closed before any delete, since a
            // connection may not accept another command while a reader is open. They go in
            // ascending order, so two such transactions take their rows in the same order.
            var weeks = new List<int>();
            await using (var list = Command(connection, transaction, $"SELECT week FROM {W} WHERE game = @game AND player_id = @player ORDER BY week"))
            {
                Add(list, "game", Game);
                Add(list, "player", playerId);
                await using var reader = await list.ExecuteReaderAsync(cancellationToken);
                while (await reader.ReadAsync(cancellationToken)) weeks.Add(Convert.ToInt32(reader.GetValue(0)));
            }
            foreach (int w in weeks) await DeleteRowAsync(connection, transaction, playerId, w, cancellationToken);
            await transaction.CommitAsync(cancellationToken);
        }
        // Set after the commit, so this process looks in the table for its next submissions
        // instead of trusting a cached "no bans".
        anyBans = true;
        OnChanged();
    }

    /// <summary>
    /// Lifts the ban only: the scores it removed do not come back, so the boards are unchanged and
    /// OnChanged is not called. False when the player was not banned.
    /// </summary>
    public async Task<bool> UnbanAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await EnsureReadyAsync(cancellationToken);
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, $"DELETE FROM {B} WHERE game = @game AND player_id = @player");
        Add(command, "game", Game);
        Add(command, "player", playerId);
        return await command.ExecuteNonQueryAsync(cancellationToken) > 0;
    }

    public async Task<PlayerBan?> BanOfAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await EnsureReadyAsync(cancellationToken);
        await using var connection = await OpenAsync(cancellationToken);
        return await ReadBanAsync(connection, null, playerId, cancellationToken);
    }

    // Whether the game has any ban, known for a second at most (another server process may ban): while it has none,
    // a submission is not checked against the table.
    long bansCheckedUntil;
    /// <summary>
    /// Starts true, so a ban is looked up rather than assumed absent. Volatile because concurrent
    /// requests read and write it without a lock.
    /// </summary>
    volatile bool anyBans = true;

    async Task<bool> IsBannedAsync(DbConnection connection, DbTransaction transaction, string playerId, CancellationToken cancellationToken)
    {
        long tick = Environment.TickCount64;
        // A count made at tick 5000 serves calls up to tick 5999; the call at 6000 counts again.
        if (tick >= Interlocked.Read(ref bansCheckedUntil))
        {
            // The inner LIMIT 1 stops at the first ban, so the count is 0 or 1 however many there
            // are.
            await using var any = Command(connection, transaction, $"SELECT COUNT(*) FROM (SELECT 1 FROM {B} WHERE game = @game LIMIT 1) b");
            Add(any, "game", Game);
            anyBans = Convert.ToInt64(await any.ExecuteScalarAsync(cancellationToken)) > 0;
            Interlocked.Exchange(ref bansCheckedUntil, tick + 1000);
        }
        // With no ban in the game the second query is skipped; otherwise the player's own row
        // decides.
        return anyBans && await ReadBanAsync(connection, transaction, playerId, cancellationToken) != null;
    }

    /// <summary>Whether the player is banned, read in the write's own transaction (a ban takes effect at once).</summary>
    async Task<bool> IsBannedNowAsync(WriteContext context, string playerId)
    {
        // Not disposed here: the context owns the command and may keep it prepared for later
        // writes.
        var command = context.Command($"SELECT 1 FROM {B} WHERE game = @game AND player_id = @player");
        Add(command, "game", Game);
        Add(command, "player", playerId);
        // A scalar query gives null when no row matches, so anything else means banned.
        return await command.ExecuteScalarAsync(CancellationToken.None) != null;
    }

    async Task<PlayerBan?> ReadBanAsync(DbConnection connection, DbTransaction? transaction, string playerId, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, $"SELECT reason, banned_at FROM {B} WHERE game = @game AND player_id = @player");
        Add(command, "game", Game);
        Add(command, "player", playerId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? new PlayerBan(reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))) : null;
    }

    /// <summary>Deletes the weekly rows (and their counts) of weeks that began before <paramref name="keepFrom"/>'s week; how many rows went.</summary>
    public async Task<int> PruneWeeksBeforeAsync(DateOnly keepFrom, CancellationToken cancellationToken = default)
    {
        await EnsureReadyAsync(cancellationToken);
        // Midnight UTC of the date gives its week's number. A Wednesday therefore keeps the whole
        // of its week, as the deletes below take only smaller numbers.
        int firstKept = LeaderboardWeek.Of(new DateTimeOffset(keepFrom.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero));
        int removed;
        await using (var connection = await OpenAsync(cancellationToken))
        {
            await using var transaction = await BeginWriteAsync(connection, cancellationToken);
            await using (var rows = Command(connection, transaction, $"DELETE FROM {W} WHERE game = @game AND week < @week"))
            {
                Add(rows, "game", Game);
                Add(rows, "week", firstKept);
                removed = await rows.ExecuteNonQueryAsync(cancellationToken);
            }
            // All-time counts share this table under a week number of their own, and must be left
            // out or the comparison could delete them too.
            await using (var counts = Command(connection, transaction, $"DELETE FROM {C} WHERE game = @game AND week <> {LeaderboardSchema.AllTimeWeek} AND week < @week"))
            {
                Add(counts, "game", Game);
                Add(counts, "week", firstKept);
                await counts.ExecuteNonQueryAsync(cancellationToken);
            }
            await transaction.CommitAsync(cancellationToken);
        }
        // Only board rows are counted in the result, not the count rows.
        if (removed > 0) OnChanged();
        return removed;
    }

    /// <summary>Deletes one row of a board and takes it out of the counts; false when there was none.</summary>
    async Task<bool> DeleteRowAsync(DbConnection connection, DbTransaction transaction, string playerId, int? week, CancellationToken ct)
    {
        // RETURNING hands back the score from the very row deleted, so the counts drop by what was
        // stored, with no separate read that could differ.
        await using var delete = Command(connection, transaction, week == null
            ? $"DELETE FROM {T} WHERE game = @game AND player_id = @player RETURNING score"
            : $"DELETE FROM {W} WHERE game = @game AND week = @week AND player_id = @player RETURNING score");
        Add(delete, "game", Game);
        Add(delete, "player", playerId);
        if (week is { } w) Add(delete, "week", w);
        // No row, so the counts must stay as they are.
        if (await delete.ExecuteScalarAsync(ct) is not { } found || found is DBNull) return false;
        int score = Convert.ToInt32(found);
        int countWeek = week ?? LeaderboardSchema.AllTimeWeek;
        // Each score is counted at two levels: under the score itself (0) and under its bucket
        // (1), by integer division. With a bucket width of 100, for example, 2345 would come off
        // 2345 and off bucket 23. Lowering only one would leave the levels disagreeing and ranks
        // wrong.
        await CountAsync(connection, transaction, CountDown, countWeek, 0, score, ct);
        await CountAsync(connection, transaction, CountDown, countWeek, 1, score / LeaderboardSchema.RankBucket, ct);
        return true;
    }
}
