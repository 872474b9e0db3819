/*
 * Tests a leaderboard store from outside: scores go in through SubmitAsync and come back through
 * TopAsync, StandingAsync and PlayersAsync, while raw SQL plays the part of a write by another
 * process. Each test builds its store from options made by StoreKinds.FreshAsync, and the theories
 * repeat for the kinds in StoreKinds.Both. Order matters in the cache tests: a read fills the copy
 * of the top, a direct UPDATE changes the table behind it, and the next read tells whether the
 * copy was kept or dropped. The last test fills five weeks, prunes the older ones and checks what
 * remains.
 */
using DeepDive.Leaderboard.Tests.Fixtures;

namespace DeepDive.Leaderboard.Tests;

/// <summary>What keeps the store quick and small: the cached top of each board, and past weeks pruned.</summary>
[Collection(PostgresCollection.Name)]
public sealed class UpkeepTests(PostgresServer postgres)
{
    /// <summary>
    /// Fixed so that weeks can be worked out by hand: the dates asserted below name a week by its
    /// Monday, and this moment falls in the week of 2026-12-21.
    /// </summary>
    static readonly DateTimeOffset Wednesday = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task TheTopIsCachedDroppedByThisProcesssWritesAndOutlivedByAnothersForASecondAtMost(string kind)
    {
        var options = await StoreKinds.FreshAsync(kind, postgres);
        await using var store = LeaderboardServices.CreateStore(options);
        await store.SubmitAsync(new ScoreSubmission("player-cache-1", "Ana", 10, "1.0"), Wednesday);
        // Started before the read that makes the copy: the copy is never older than this.
        var copied = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal([10], (await store.TopAsync(Board.AllTime, Wednesday, 5)).Select(e => e.Score));

        // Another process's write: unseen while the copy lasts, seen after. Only a copy still within its lifetime (less a
        // tick of the store's clock) must hide it: a machine slow enough to outlive the copy has rightly read afresh.
        await SchemaTests.ExecuteAsync(kind, options, "UPDATE best_all_time SET name = 'Changed'");
        var meanwhile = (await store.TopAsync(Board.AllTime, Wednesday, 5)).Select(e => e.Name).ToArray();
        if (copied.Elapsed < SqlLeaderboardStore.TopCacheLifetime - TimeSpan.FromMilliseconds(50)) Assert.Equal(["Ana"], meanwhile);
        // The extra 100 ms puts the next read clearly past the copy's lifetime, so it has to come
        // from the database.
        await Task.Delay(SqlLeaderboardStore.TopCacheLifetime + TimeSpan.FromMilliseconds(100));
        Assert.Equal(["Changed"], (await store.TopAsync(Board.AllTime, Wednesday, 5)).Select(e => e.Name));

        // This process's own writes show at once, on both boards, for any count.
        await store.SubmitAsync(new ScoreSubmission("player-cache-2", "Bea", 20, "1.0"), Wednesday);
        Assert.Equal(["Bea", "Changed"], (await store.TopAsync(Board.AllTime, Wednesday, 5)).Select(e => e.Name));
        // Bea's 20 beats Ana's 10 on the week board too, and a count of 1 cuts the list to her
        // alone.
        Assert.Equal(["Bea"], (await store.TopAsync(Board.Week, Wednesday, 1)).Select(e => e.Name));
        // A null week names the all-time entry, so Bea leaves that board and the cached top that
        // listed her must go with her.
        await ((ILeaderboardModeration)store).DeleteEntryAsync("player-cache-2", null);
        Assert.Equal(["Changed"], (await store.TopAsync(Board.AllTime, Wednesday, 5)).Select(e => e.Name));
    }

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task TwoServersOnOneDatabaseSeeEachOthersScoresAtOnceInARankAndWithinASecondInTheTop(string kind)
    {
        var options = await StoreKinds.FreshAsync(kind, postgres);
        await using var one = LeaderboardServices.CreateStore(options);
        await using var two = LeaderboardServices.CreateStore(options);
        await one.SubmitAsync(new ScoreSubmission("player-two-1", "Ana", 10, "1.0"), Wednesday);
        // This read also fills the second store's cached top, which the loop's writes then make
        // stale; the check after the delay depends on that.
        Assert.Equal(["Ana"], (await two.TopAsync(Board.AllTime, Wednesday, 5)).Select(e => e.Name));

        // The reader's connections are kept between reads: each read still sees every write committed before it.
        for (int i = 0; i < 20; i++)
        {
            // Each new player scores one more than the last, so the newcomer is first and
            // player-two-1, with 10, is last. At i = 3 the newcomer has 23, there are 5 players,
            // and player-two-1 ranks 5th.
            await one.SubmitAsync(new ScoreSubmission($"player-two-{i + 2}", "Bea", 20 + i, "1.0"), Wednesday);
            var standing = await two.StandingAsync(Board.AllTime, Wednesday, $"player-two-{i + 2}");
            Assert.Equal((1, i + 2), (standing!.Rank, standing.Players));
            Assert.Equal(i + 2, (await two.StandingAsync(Board.Week, Wednesday, "player-two-1"))!.Rank);
            // Raw SQL goes round both stores, so neither can learn of the new name except by
            // reading the row again.
            await SchemaTests.ExecuteAsync(kind, options, $"UPDATE best_all_time SET name = 'Ana {i}' WHERE player_id = 'player-two-1'");
            Assert.Equal($"Ana {i}", (await two.StandingAsync(Board.AllTime, Wednesday, "player-two-1"))!.Name);
        }
        // The other's cached top catches up within its lifetime.
        await Task.Delay(SqlLeaderboardStore.TopCacheLifetime + TimeSpan.FromMilliseconds(100));
        var top = await two.TopAsync(Board.AllTime, Wednesday, 100);
        // Ana and 20 newcomers make 21. The best score is 20 + 19 = 39, and the last name set by
        // SQL was 'Ana 19'.
        Assert.Equal(21, top.Count);
        Assert.Equal(("Bea", 39, "Ana 19"), (top[0].Name, top[0].Score, top[^1].Name));
        Assert.Equal(21, await two.PlayersAsync(Board.AllTime, 0));
    }

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task AScoreBelowAFullTopLeavesItCachedAndOneThatReachesItDropsIt(string kind)
    {
        var options = await StoreKinds.FreshAsync(kind, postgres);
        await using var store = LeaderboardServices.CreateStore(options);
        // Fills the cached top exactly, with scores from 1000 to 1099. Only when it is full can a
        // low score be known to change nothing in it.
        for (int i = 0; i < SqlLeaderboardStore.CachedTopCount; i++)
            await store.SubmitAsync(new ScoreSubmission($"player-top-{i:000}", "Top", 1000 + i, "1.0"), Wednesday);
        Assert.Equal(1099, (await store.TopAsync(Board.AllTime, Wednesday, 1))[0].Score);
        // A marker behind the cache: reading 'Top' for the best score means the copy was used,
        // reading 'Behind' means the table was.
        await SchemaTests.ExecuteAsync(kind, options, "UPDATE best_all_time SET name = 'Behind' WHERE score = 1099");

        await store.SubmitAsync(new ScoreSubmission("player-low-1", "Low", 5, "1.0"), Wednesday);
        Assert.Equal("Top", (await store.TopAsync(Board.AllTime, Wednesday, 1))[0].Name);
        // 1000 only equals the lowest score in the full top, and that tie is enough to drop the
        // copy. The fresh read then shows the marked 1099 first and 1098 second.
        await store.SubmitAsync(new ScoreSubmission("player-high-1", "High", 1000, "1.0"), Wednesday);
        Assert.Equal(["Behind", "Top"], (await store.TopAsync(Board.AllTime, Wednesday, 2)).Select(e => e.Name));
        // The number of players follows every new one.
        Assert.Equal(SqlLeaderboardStore.CachedTopCount + 2, await store.PlayersAsync(Board.AllTime, 0));
    }

    [Fact]
    public async Task SubmissionsWrittenTogetherStayApartABannedOneFailsAloneAndNoneIsLost()
    {
        var options = await StoreKinds.FreshAsync(StoreKinds.Sqlite, postgres);
        await using var store = LeaderboardServices.CreateStore(options);
        await ((ILeaderboardModeration)store).BanAsync("player-banned-1", "test", Wednesday);
        var start = new TaskCompletionSource();
        // Among 0 to 199 the banned player gets 7, 57, 107 and 157, which leaves 196 submissions
        // shared by 40 players. The tasks wait on one signal so that their submissions arrive
        // close together and can be written in the same batch.
        var all = Enumerable.Range(0, 200).Select(i => Task.Run(async () =>
        {
            await start.Task;
            string player = i % 50 == 7 ? "player-banned-1" : $"player-many-{i % 40:00}";
            await store.SubmitAsync(new ScoreSubmission(player, "Many", i, "1.0"), Wednesday);
        })).ToArray();
        start.SetResult();
        // Only a PlayerBannedException becomes an outcome. Another exception passes through
        // WhenAll and fails the test, so one banned player cannot hide harm done to its
        // neighbours.
        var outcomes = await Task.WhenAll(all.Select(async t => { try { await t; return "ok"; } catch (PlayerBannedException) { return "banned"; } }));
        Assert.Equal(4, outcomes.Count(o => o == "banned"));
        Assert.Equal(196, outcomes.Count(o => o == "ok"));
        var top = await store.TopAsync(Board.AllTime, Wednesday, 100);
        Assert.Equal(40, top.Count);
        // A player's expected best is the largest accepted i with that remainder, which is 160 +
        // p: player 7 loses submission 7 to the ban but still ends with 167.
        for (int p = 0; p < 40; p++)
            Assert.Equal(Enumerable.Range(0, 200).Where(i => i % 40 == p && i % 50 != 7).Max(), top.Single(e => e.PlayerId == $"player-many-{p:00}").Score);
        Assert.Equal(40, await store.PlayersAsync(Board.Week, LeaderboardWeek.Of(Wednesday)));
    }

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task WeeksBeforeTheKeptOnesAreDeletedWithTheirCounts(string kind)
    {
        var options = await StoreKinds.FreshAsync(kind, postgres);
        // The cast is needed because PruneWeeksBeforeAsync is called on the concrete store.
        await using var store = (SqlLeaderboardStore)LeaderboardServices.CreateStore(options);
        // Older weeks get higher scores (0 to 2 this week, 400 to 402 four weeks ago), so the
        // all-time bests come from a week that will be pruned.
        for (int weeksAgo = 0; weeksAgo <= 4; weeksAgo++)
            for (int p = 0; p < 3; p++)
                await store.SubmitAsync(new ScoreSubmission($"player-week-{p}", "Name", 100 * weeksAgo + p, "1.0"), Wednesday.AddDays(-7 * weeksAgo));

        // Keeping 2 means this week and the two before it: 12-21, 12-14 and 12-07. The weeks of
        // 11-30 and 11-23 go, with 3 entries each, hence 6 deleted, and a second run finds 0.
        var firstKept = LeaderboardRetention.FirstKept(Wednesday, 2);
        Assert.Equal(new DateOnly(2026, 12, 7), firstKept);
        Assert.Equal(6, await store.PruneWeeksBeforeAsync(firstKept));
        Assert.Equal(0, await store.PruneWeeksBeforeAsync(firstKept));

        Assert.Empty(await store.TopAsync(Board.Week, Wednesday.AddDays(-21), 10));
        Assert.Equal(3, (await store.TopAsync(Board.Week, Wednesday.AddDays(-14), 10)).Count);
        // In the oldest kept week the scores are 200, 201 and 202, so player-week-0 is third.
        Assert.Equal(3, (await store.StandingAsync(Board.Week, Wednesday.AddDays(-14), "player-week-0"))!.Rank);
        // All time is never pruned.
        Assert.Equal(new PlayerStanding(1, "Name", 402, 3), await store.StandingAsync(Board.AllTime, Wednesday, "player-week-2"));
        var entries = await ((ILeaderboardModeration)store).EntriesAsync("player-week-1");
        // The all-time entry comes first, with a null week, followed by the kept weeks from newest
        // to oldest.
        Assert.Equal([null, new DateOnly(2026, 12, 21), new DateOnly(2026, 12, 14), new DateOnly(2026, 12, 7)], entries.Select(e => e.Week));
    }
}
