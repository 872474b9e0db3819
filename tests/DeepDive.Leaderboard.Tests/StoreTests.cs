/*
 * Pins down the scoring rules that both stores must share: ranks and ties, personal bests, week
 * boundaries, concurrent writes and restarts. Each test runs once per store kind, on fresh options
 * from StoreKinds, submits scores with explicit times, then reads them back through TopAsync and
 * StandingAsync. One submission feeds both the all-time and the weekly board, so several tests
 * make the same checks on the two. Only the restart test reaches around the store with raw SQL, to
 * change the recorded schema version.
 */
using DeepDive.Leaderboard.Tests.Fixtures;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace DeepDive.Leaderboard.Tests;

/// <summary>The same behaviour from both stores, against a real SQLite file and a real PostgreSQL server.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreTests(PostgresServer postgres)
{
    // A Wednesday, so that a few hours either way stay in the same week.
    static readonly DateTimeOffset Wednesday = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Without a name the player is called "N" plus the id, which is where expected names such as
    /// "Nplayer-e" come from.
    /// </summary>
    static ScoreSubmission Score(string player, int score, string? name = null) => new(player, name ?? "N" + player, score, "1.0");

    /// <summary>
    /// The store comes back unprepared; its first call sets up the schema. The caller disposes it.
    /// </summary>
    async Task<ILeaderboardStore> FreshStoreAsync(string kind) => LeaderboardServices.CreateStore(await StoreKinds.FreshAsync(kind, postgres));

    /// <summary>
    /// Submissions are a minute apart, so b, c and e reach 80 at minutes 1, 2 and 4, and that order
    /// must decide the listing.
    /// </summary>
    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task EqualScoresShareARankAndTheEarlierOneIsListedFirst(string kind)
    {
        await using var store = await FreshStoreAsync(kind);
        string[] order = ["player-a", "player-b", "player-c", "player-d", "player-e"];
        int[] scores = [50, 80, 80, 30, 80];
        for (int i = 0; i < order.Length; i++)
            await store.SubmitAsync(Score(order[i], scores[i]), Wednesday.AddMinutes(i));

        foreach (var board in new[] { Board.AllTime, Board.Week })
        {
            var top = await store.TopAsync(board, Wednesday, 10);
            Assert.Equal(["player-b", "player-c", "player-e", "player-a", "player-d"], top.Select(e => e.PlayerId));
            // Three players share rank 1, so the next rank is 4 and not 2: a rank is one more than
            // the number of players with a higher score.
            Assert.Equal([1, 1, 1, 4, 5], top.Select(e => e.Rank));
            Assert.Equal([80, 80, 80, 50, 30], top.Select(e => e.Score));

            Assert.Equal(new PlayerStanding(1, "Nplayer-e", 80, 5), await store.StandingAsync(board, Wednesday, "player-e"));
            Assert.Equal(new PlayerStanding(4, "Nplayer-a", 50, 5), await store.StandingAsync(board, Wednesday, "player-a"));
            Assert.Equal(5, (await store.StandingAsync(board, Wednesday, "player-d"))!.Rank);
            // A player with no score on the board has no standing at all, rather than a last
            // place.
            Assert.Null(await store.StandingAsync(board, Wednesday, "player-x"));
        }
        // Cut off in the middle of a tie: the rows that are shown keep their shared rank.
        Assert.Equal([1, 1], (await store.TopAsync(Board.AllTime, Wednesday, 2)).Select(e => e.Rank));
    }

    /// <summary>
    /// The scores 10, 30 and 20 cover a first score, a rise and a lower score. The last one must
    /// change the name and leave both the best and its time alone.
    /// </summary>
    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task APlayersBestOnlyRisesAndTheirNameFollowsTheLatestSubmission(string kind)
    {
        await using var store = await FreshStoreAsync(kind);
        await store.SubmitAsync(Score("rival-01", 25), Wednesday);
        await store.SubmitAsync(Score("player-1", 10, "Ana"), Wednesday.AddMinutes(1));
        await store.SubmitAsync(Score("player-1", 30, "Ana"), Wednesday.AddMinutes(2));
        await store.SubmitAsync(Score("player-1", 20, "Ana María"), Wednesday.AddMinutes(3));

        foreach (var board in new[] { Board.AllTime, Board.Week })
        {
            var top = await store.TopAsync(board, Wednesday, 10);
            Assert.Equal(2, top.Count);
            var me = top[0];
            Assert.Equal(("player-1", "Ana María", 30, 1), (me.PlayerId, me.Name, me.Score, me.Rank));
            // The time is the time the best was made, not the time of the later, lower score.
            Assert.Equal(Wednesday.AddMinutes(2), me.AchievedAt);
            // The rival's 25 lies between the player's 20 and 30, so a store that kept the latest
            // score instead of the best would swap the two rows.
            Assert.Equal(2, top[1].Rank);
        }

        // Passing the rival at an equal score does not pass them: the earlier of equals stays first.
        await store.SubmitAsync(Score("rival-01", 30), Wednesday.AddMinutes(4));
        // Both have 30, reached at minute 2 by the player and at minute 4 by the rival. They share
        // rank 1, and the time alone decides the order.
        var after = await store.TopAsync(Board.AllTime, Wednesday, 10);
        Assert.Equal([("player-1", 1), ("rival-01", 1)], after.Select(e => (e.PlayerId, e.Rank)));
    }

    /// <summary>
    /// Places scores on both sides of the boundary and then reads the week at its first and last
    /// moments.
    /// </summary>
    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task TheWeekTurnsAtMondayMidnightUtc(string kind)
    {
        await using var store = await FreshStoreAsync(kind);
        var monday = new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero);
        // One millisecond before midnight, so the boundary is checked at that precision.
        var lastMomentOfSunday = monday.AddMilliseconds(-1);
        // 01:00 in Madrid on Monday is still Sunday in UTC.
        var mondayInMadrid = new DateTimeOffset(2026, 12, 28, 0, 30, 0, TimeSpan.FromHours(1));

        await store.SubmitAsync(Score("sunday-1", 100), lastMomentOfSunday);
        // 00:30 at an offset of one hour is 23:30 UTC on Sunday, so this score must join the old
        // week. A store that used the local date would put it in the new one.
        await store.SubmitAsync(Score("madrid-1", 90), mondayInMadrid);
        await store.SubmitAsync(Score("monday-1", 50), monday);
        // Last week's champion starts the new week from nothing.
        await store.SubmitAsync(Score("sunday-1", 20), monday.AddHours(1));

        // The given time only selects the week; any moment within it must return the same rows.
        async Task<string[]> WeekAt(DateTimeOffset at) => (await store.TopAsync(Board.Week, at, 10)).Select(e => $"{e.PlayerId}:{e.Score}").ToArray();

        Assert.Equal(["sunday-1:100", "madrid-1:90"], await WeekAt(lastMomentOfSunday));
        // Exactly seven days earlier is the first moment of the old week, so its start is
        // included, while the next Monday midnight already belongs to the week after.
        Assert.Equal(["sunday-1:100", "madrid-1:90"], await WeekAt(monday.AddDays(-7)));
        Assert.Equal(["monday-1:50", "sunday-1:20"], await WeekAt(monday));
        Assert.Equal(["monday-1:50", "sunday-1:20"], await WeekAt(monday.AddDays(7).AddMilliseconds(-1)));
        Assert.Empty(await WeekAt(monday.AddDays(7)));
        Assert.Equal(2, (await store.StandingAsync(Board.Week, monday, "sunday-1"))!.Rank);
        // The new week's 20 leaves the all-time best at 100, and the total of 3 counts players
        // from both weeks.
        Assert.Equal(new PlayerStanding(1, "Nsunday-1", 100, 3), await store.StandingAsync(Board.AllTime, monday, "sunday-1"));
    }

    /// <summary>
    /// Loads one store with 48 writers, two per player. A read followed by an unguarded write could
    /// let a lower score overwrite a higher one, which the final comparison would reveal.
    /// </summary>
    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task ConcurrentSubmissionsFromManyClientsLoseNothing(string kind)
    {
        await using var store = await FreshStoreAsync(kind);
        const int players = 24, each = 30;
        // Random is not safe for use by several threads, so the plans are built in full here,
        // before any client starts. Player p's scores run from p * 1000 to p * 1000 + 203, so no
        // two players' ranges overlap.
        var rng = new Random(7);
        // Each player's scores in a shuffled order, so a lower score often arrives after a higher one.
        var plans = Enumerable.Range(0, players).Select(p => Enumerable.Range(0, each).Select(i => p * 1000 + i * 7).OrderBy(_ => rng.Next()).ToArray()).ToArray();
        // Holds the clients back until all have been created, so that their writes really overlap.
        // Nothing has prepared the store before this, so the first calls also compete over its
        // setup.
        var start = new TaskCompletionSource();
        var clients = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
        {
            await start.Task;
            // Two clients per player: the same player from two machines at once.
            await Task.WhenAll(
                Task.Run(async () => { for (int i = 0; i < each; i += 2) await store.SubmitAsync(Score($"player-{p:00}", plans[p][i]), Wednesday); }),
                Task.Run(async () => { for (int i = 1; i < each; i += 2) await store.SubmitAsync(Score($"player-{p:00}", plans[p][i]), Wednesday); }));
        })).ToArray();
        start.SetResult();
        await Task.WhenAll(clients);

        var top = await store.TopAsync(Board.AllTime, Wednesday, 100);
        Assert.Equal(players, top.Count);
        for (int p = 0; p < players; p++)
        {
            var row = top.Single(e => e.PlayerId == $"player-{p:00}");
            Assert.Equal(plans[p].Max(), row.Score);
            // The ranges don't overlap, so a higher p means a better rank: player 23 is first and
            // player 0 is 24th.
            Assert.Equal(players - p, row.Rank);
        }
        // The submissions all fall in one week, so the weekly board must hold the same rows in the
        // same order.
        Assert.Equal(top.Select(e => (e.PlayerId, e.Score)), (await store.TopAsync(Board.Week, Wednesday, 100)).Select(e => (e.PlayerId, e.Score)));
    }

    /// <summary>
    /// Follows one database through its life: a contested creation, a restart, a version from the
    /// future, and the return to the current version.
    /// </summary>
    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task TheSchemaIsMadeOnceKeptAcrossRestartsAndANewerOneIsLeftAlone(string kind)
    {
        var options = await StoreKinds.FreshAsync(kind, postgres);
        // Several server processes starting at once on an empty database.
        var starting = Enumerable.Range(0, 4).Select(_ => (SqlLeaderboardStore)LeaderboardServices.CreateStore(options)).ToArray();
        // The four stores share no instance, only the database, so they must settle between them
        // who creates the tables. All have to finish without an error and report the current
        // version.
        await Task.WhenAll(starting.Select(s => s.EnsureReadyAsync()));
        Assert.All(starting, s => Assert.Equal(LeaderboardSchema.CurrentVersion, s.SchemaVersion));
        await starting[0].SubmitAsync(Score("player-1", 42), Wednesday);
        foreach (var s in starting) await s.DisposeAsync();

        await using (var again = LeaderboardServices.CreateStore(options))
            Assert.Equal(42, (await again.StandingAsync(Board.AllTime, Wednesday, "player-1"))!.Score);

        // Imitates a database already upgraded by a later server. The store created next must
        // refuse it instead of writing to it.
        await ExecuteAsync(kind, options, $"UPDATE {LeaderboardSchema.VersionTable} SET version = {LeaderboardSchema.CurrentVersion + 1}");
        await using (var older = LeaderboardServices.CreateStore(options))
        {
            var e = await Assert.ThrowsAsync<LeaderboardStoreException>(() => older.SubmitAsync(Score("player-2", 1), Wednesday));
            Assert.Contains("newer", e.Message);
        }
        await ExecuteAsync(kind, options, $"UPDATE {LeaderboardSchema.VersionTable} SET version = {LeaderboardSchema.CurrentVersion}");
        // A new store is needed because a refusal stays with the instance that met it. Finding
        // only player-1 shows that the old score survived and that the refused submission of
        // player-2 left nothing behind.
        await using (var back = LeaderboardServices.CreateStore(options))
            Assert.Equal(["player-1"], (await back.TopAsync(Board.AllTime, Wednesday, 10)).Select(e => e.PlayerId));
    }

    /// <summary>
    /// Expects the database to exist already: it makes no data directory, so for SQLite a store
    /// must have been used first.
    /// </summary>
    static async Task ExecuteAsync(string kind, LeaderboardOptions options, string sql)
    {
        if (kind == StoreKinds.Postgres)
        {
            await using var c = new NpgsqlConnection(options.PostgresConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
        else
        {
            await using var c = new SqliteConnection($"Data Source={Path.Combine(options.DataDir!, SqliteLeaderboardStore.FileName)};Pooling=False");
            await c.OpenAsync();
            await using var cmd = new SqliteCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
