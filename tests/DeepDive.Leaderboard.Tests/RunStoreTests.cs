/*
 * Drives the leaderboard store without a web host, running each test on both database kinds, to
 * pin down the rules the server relies on. A run is enqueued or admitted, claimed by a checker,
 * then finished as verified or refused, and only a verified one reaches the boards and the
 * download. Several tests open two stores on one database to stand for two server processes, so
 * counts, claims and duplicates have to be settled in the database and not in memory. Times and
 * minutes are passed in as arguments, which lets claims go stale and minutes change without
 * waiting.
 */
using DeepDive.Leaderboard.Tests.Fixtures;

namespace DeepDive.Leaderboard.Tests;

/// <summary>The runs' queue, the shared limits, deletion and the longer board reads, on both stores.</summary>
[Collection(PostgresCollection.Name)]
public sealed class RunStoreTests(PostgresServer postgres)
{
    static readonly DateTimeOffset Wednesday = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Weeks are numbered by day, so the week before is ThisWeek - 7.
    /// </summary>
    static readonly int ThisWeek = LeaderboardWeek.Of(Wednesday);

    /// <summary>
    /// The id also decides the bytes: Run("a") has the id "a" followed by 23 x's and a run of 100
    /// bytes, each the letter a. Calling it twice with one id therefore gives the same run, and
    /// with another player it stands for a copied one.
    /// </summary>
    static PendingRun Run(string id, string player = "player-one", int bytes = 100)
        => new(id.PadRight(24, 'x'), player, "N" + player, Enumerable.Repeat((byte)id[0], bytes).ToArray(), Wednesday);

    /// <summary>
    /// Holds what the replay found, not the verdict: FinishRunAsync takes that separately, so the
    /// same kind of result serves verified and refused runs.
    /// </summary>
    static RunCheck Made(int score) => new(null, score, "surfaced", "1.0", TimeSpan.FromSeconds(30));

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task RunsAreCheckedOnceInTheOrderTheyCameAndTheSameBytesNeverCountTwice(string kind)
    {
        await using var store = LeaderboardServices.CreateStore(await StoreKinds.FreshAsync(kind, postgres));
        // The last argument is the queue's cap. With three places, a, b and c fit, the two repeats
        // of a take none, and d finds the queue full.
        Assert.Equal(EnqueueResult.Accepted, await store.EnqueueRunAsync(Run("a"), 3));
        Assert.Equal(EnqueueResult.Accepted, await store.EnqueueRunAsync(Run("b") with { ReceivedAt = Wednesday.AddSeconds(1) }, 3));
        // The same bytes again, from the same player or another: one run counts once.
        Assert.Equal(EnqueueResult.SentBefore, await store.EnqueueRunAsync(Run("a"), 3));
        Assert.Equal(EnqueueResult.SentBefore, await store.EnqueueRunAsync(Run("a", "player-two"), 3));
        Assert.Equal(EnqueueResult.Accepted, await store.EnqueueRunAsync(Run("c") with { ReceivedAt = Wednesday.AddSeconds(2) }, 3));
        Assert.Equal(EnqueueResult.QueueFull, await store.EnqueueRunAsync(Run("d"), 3));

        // The second time is the staleness limit: a run claimed before it may be handed out again.
        // Both calls use the same limit, so the second must skip the run just claimed and take b.
        var first = await store.ClaimRunAsync(Wednesday, Wednesday.AddMinutes(-2));
        var second = await store.ClaimRunAsync(Wednesday, Wednesday.AddMinutes(-2));
        Assert.Equal([Run("a").RunId, Run("b").RunId], new[] { first!.RunId, second!.RunId });
        Assert.Equal(Run("a").Run, first.Run);
        // A run still being checked has a status but no downloadable file.
        Assert.Null(await store.RunFileAsync(first.RunId));
        Assert.Equal(RunSchema.Checking, (await store.RunStatusAsync(first.RunId))!.State);

        Assert.True(await store.FinishRunAsync(first, Made(40), verified: true, reason: null));
        Assert.True(await store.FinishRunAsync(second, Made(90), verified: false, reason: "edited"));
        // A run can be finished once. The late verdict returns false and must not turn the refusal
        // into a verified score, which the next line confirms.
        Assert.False(await store.FinishRunAsync(second, Made(90), verified: true, reason: null));
        Assert.Equal((RunSchema.Refused, (string?)"edited"), ((await store.RunStatusAsync(second.RunId))!.State, (await store.RunStatusAsync(second.RunId))!.Reason));
        // Only the verified run is on the board, and only it can be downloaded.
        var top = await store.TopAsync(Board.Week, Wednesday, 10);
        Assert.Equal([("player-one", 40, first.RunId)], top.Select(e => (e.PlayerId, e.Score, e.RunId)));
        Assert.Equal(first.Run, await store.RunFileAsync(first.RunId));
        Assert.Null(await store.RunFileAsync(second.RunId));

        // A checker that died holding a run: taken again once its claim is stale, not before.
        var third = await store.ClaimRunAsync(Wednesday, Wednesday.AddMinutes(-2));
        Assert.Equal(Run("c").RunId, third!.RunId);
        // The claim was made at 12:00. At 12:01 the limit is 11:59, so the claim still holds and,
        // with a and b finished, nothing is left to take. At 12:03 the limit is 12:01 and the run
        // is handed out again.
        Assert.Null(await store.ClaimRunAsync(Wednesday.AddMinutes(1), Wednesday.AddMinutes(-1)));
        Assert.Equal(Run("c").RunId, (await store.ClaimRunAsync(Wednesday.AddMinutes(3), Wednesday.AddMinutes(1)))!.RunId);
    }

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task TwoServerProcessesShareTheQueueAndNeverTakeTheSameRun(string kind)
    {
        var options = await StoreKinds.FreshAsync(kind, postgres);
        await using var one = LeaderboardServices.CreateStore(options);
        await using var two = LeaderboardServices.CreateStore(options);
        // Runs enter through both stores in turn, so each store must also hand out runs that the
        // other one queued.
        for (int i = 0; i < 40; i++)
            Assert.Equal(EnqueueResult.Accepted, await (i % 2 == 0 ? one : two).EnqueueRunAsync(
                new PendingRun($"run-{i:00}".PadRight(24, 'x'), $"player-{i:00}", "Name", [(byte)i], Wednesday.AddMilliseconds(i)), 100));
        var claimed = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Eight workers, four on each store, claim until nothing is left. The limit lies before
        // every claim made here, so no run may come back as stale.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            var store = w % 2 == 0 ? one : two;
            while (await store.ClaimRunAsync(Wednesday, Wednesday.AddMinutes(-2)) is { } run) claimed.Add(run.RunId);
        })));
        // A total of 40 shows that no run was lost; 40 distinct ids show that none was handed out
        // twice.
        Assert.Equal(40, claimed.Count);
        Assert.Equal(40, claimed.Distinct().Count());
    }

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task LimitsCountPerBucketAndMinuteAcrossStoresOnOneDatabase(string kind)
    {
        var options = await StoreKinds.FreshAsync(kind, postgres);
        await using var one = LeaderboardServices.CreateStore(options);
        await using var two = LeaderboardServices.CreateStore(options);
        // Twenty hits at once must return each of 1 to 20 exactly once, which holds only if adding
        // to the count and reading it back are one atomic step.
        var counts = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => (i % 2 == 0 ? one : two).HitAsync("a:10.0.0.1", 1000)));
        Assert.Equal(Enumerable.Range(1, 20), counts.Order());
        // Another address starts its own count, and so does the same address in the next minute.
        Assert.Equal(1, await one.HitAsync("a:10.0.0.2", 1000));
        Assert.Equal(1, await two.HitAsync("a:10.0.0.1", 1001));
        // Removes the counts of minutes before 1001. Minute 1000 then starts again at 1, while
        // minute 1001 keeps its earlier hit and goes on to 2.
        await one.PruneAsync(1001, Wednesday);
        Assert.Equal(1, await two.HitAsync("a:10.0.0.1", 1000));
        Assert.Equal(2, await two.HitAsync("a:10.0.0.1", 1001));
    }

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task PostsAdmittedTogetherCountEveryHitOnceKeepTheLimitsExactlyAndQueueEachRunOnce(string kind)
    {
        var options = await StoreKinds.FreshAsync(kind, postgres);
        // Two server processes on one database, every post from one address: what one batch (or one statement) counts,
        // the other's must see.
        await using var one = LeaderboardServices.CreateStore(options);
        await using var two = LeaderboardServices.CreateStore(options);
        // The ban is written through one store, and posts sent through the other must meet it too.
        await ((ILeaderboardModeration)one).BanAsync("player-banned-9", "test", Wednesday);
        // 10 players x 6 runs x 2 copies make 120 posts against an address limit of 70, so exactly
        // 50 are refused whatever order they arrive in.
        const int perAddress = 70, perPlayer = 4;
        const string address = "a:10.1.2.3";
        // Ten players, six runs each, every run sent twice; one player is banned.
        var posts = (from p in Enumerable.Range(0, 10)
                     from r in Enumerable.Range(0, 6)
                     from copy in Enumerable.Range(0, 2)
                     let player = p == 9 ? "player-banned-9" : $"player-many-{p:00}"
                     select Run($"p{p}r{r}", player) with { Run = [(byte)p, (byte)r] }).OrderBy(_ => Random.Shared.Next()).ToArray();
        // Holds every post back until all the tasks exist, so they reach the stores together.
        var start = new TaskCompletionSource();
        var sending = posts.Select((run, i) => Task.Run(async () =>
        {
            await start.Task;
            // The last two numbers are the minute the hits count in and the queue's cap, here too
            // large to matter.
            return (run, await (i % 2 == 0 ? one : two).AdmitRunAsync(new RunAdmissionRequest(run, address, perAddress, perPlayer, 1000, 1000)));
        })).ToArray();
        start.SetResult();
        var outcomes = await Task.WhenAll(sending);

        Assert.Equal(posts.Length - perAddress, outcomes.Count(o => o.Item2 == RunAdmission.AddressLimited));
        // The 70 posts the address limit let through. Which ones they are varies from run to run,
        // so the checks below work from each player's own count.
        var past = outcomes.Where(o => o.Item2 != RunAdmission.AddressLimited).ToArray();
        foreach (var player in past.GroupBy(o => o.run.PlayerId))
        {
            // If seven posts of one player got past the address limit, four are within the player
            // limit and three are refused. A banned player is held to the same count first; only
            // posts within it answer Banned.
            Assert.Equal(Math.Max(0, player.Count() - perPlayer), player.Count(o => o.Item2 == RunAdmission.PlayerLimited));
            var within = player.Where(o => o.Item2 != RunAdmission.PlayerLimited).ToArray();
            if (player.Key == "player-banned-9") Assert.All(within, o => Assert.Equal(RunAdmission.Banned, o.Item2));
            else
                foreach (var sent in within.GroupBy(o => o.run.RunId))
                {
                    // One or both copies of a run may have come this far; exactly one of them is
                    // queued and the other is reported as sent before.
                    Assert.Equal(1, sent.Count(o => o.Item2 == RunAdmission.Accepted));
                    Assert.All(sent.Where(o => o.Item2 != RunAdmission.Accepted), o => Assert.Equal(RunAdmission.SentBefore, o.Item2));
                }
            // Every hit counted once, the refused ones too.
            Assert.Equal(player.Count() + 1, await two.HitAsync(LimitBuckets.Player(player.Key), 1000));
        }
        // This hit is number 121: all 120 posts were counted, including the 50 refused.
        Assert.Equal(posts.Length + 1, await one.HitAsync(address, 1000));

        // The queue holds exactly the runs accepted, each once.
        var accepted = outcomes.Where(o => o.Item2 == RunAdmission.Accepted).Select(o => o.run.RunId).Order().ToArray();
        // Keeps the comparison below from passing on two empty lists, and the later lookup of an
        // accepted run from finding none.
        Assert.NotEmpty(accepted);
        var queued = (await one.ClaimRunsAsync(Wednesday, Wednesday.AddMinutes(-2), 1000)).Select(r => r.RunId).Order().ToArray();
        Assert.Equal(accepted, queued);

        // A queue as long as its cap is full for either process once its last count has aged (the other's runs are in it).
        await Task.Delay(TimeSpan.FromMilliseconds(150));
        foreach (var store in new[] { one, two })
        {
            // The runs were all claimed above but not finished, and they still fill the queue.
            Assert.Equal(RunAdmission.QueueFull, await store.AdmitRunAsync(new RunAdmissionRequest(Run("late", "player-late-1"), "a:10.9.9.9", 100, 100, 1000, accepted.Length)));
            // A repeat is recognised even when the queue is full, so its sender is not told to try
            // again later.
            Assert.Equal(RunAdmission.SentBefore, await store.AdmitRunAsync(new RunAdmissionRequest(
                outcomes.First(o => o.Item2 == RunAdmission.Accepted).run, "a:10.9.9.9", 100, 100, 1000, accepted.Length)));
        }
        // One more place in the cap is enough. The same run was turned away twice above, so a
        // QueueFull answer must not have recorded it as sent.
        Assert.Equal(RunAdmission.Accepted, await two.AdmitRunAsync(new RunAdmissionRequest(Run("late", "player-late-1"), "a:10.9.9.9", 100, 100, 1000, accepted.Length + 1)));
    }

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task PagesAroundMePastWeeksAndThePlayersCount(string kind)
    {
        await using var store = LeaderboardServices.CreateStore(await StoreKinds.FreshAsync(kind, postgres));
        // 250 players this week, scores 1000 down to 751 (two share 900); 3 last week.
        for (int i = 0; i < 250; i++)
            await store.SubmitAsync(new ScoreSubmission($"player-{i:000}", $"P{i}", i == 101 ? 900 : 1000 - i, "1.0"), Wednesday.AddSeconds(i));
        for (int i = 0; i < 3; i++)
            await store.SubmitAsync(new ScoreSubmission($"past-player-{i}", $"Past{i}", 10 + i, "1.0"), Wednesday.AddDays(-7));

        // Skips 200 and asks for 100, but only 50 players remain. player-200 scores 1000 - 200 =
        // 800 with 200 players above, hence rank 201.
        var third = await store.PageAsync(Board.Week, ThisWeek, 200, 100);
        Assert.Equal(50, third.Count);
        Assert.Equal(("player-200", 201, 800), (third[0].PlayerId, third[0].Rank, third[0].Score));
        var second = await store.PageAsync(Board.Week, ThisWeek, 100, 100);
        // player-100 and player-101 both have 900: the same rank.
        Assert.Equal([101, 101, 103], second.Take(3).Select(e => e.Rank));

        var around = await store.AroundAsync(Board.Week, ThisWeek, "player-240", 3);
        // Three on each side and the player make seven, 237 to 243.
        Assert.Equal(Enumerable.Range(237, 7).Select(i => $"player-{i:000}"), around.Select(e => e.PlayerId));
        // At either end of the board the window is cut short and not filled from the other side,
        // so four rows remain.
        Assert.Equal(["player-000", "player-001", "player-002", "player-003"], (await store.AroundAsync(Board.Week, ThisWeek, "player-000", 3)).Select(e => e.PlayerId));
        Assert.Equal(["player-246", "player-247", "player-248", "player-249"], (await store.AroundAsync(Board.Week, ThisWeek, "player-249", 3)).Select(e => e.PlayerId));
        // The player exists, but only on last week's board.
        Assert.Empty(await store.AroundAsync(Board.Week, ThisWeek, "past-player-0", 3));

        Assert.Equal(250, await store.PlayersAsync(Board.Week, ThisWeek));
        // The all-time count ignores the week passed in: 250 + 3.
        Assert.Equal(253, await store.PlayersAsync(Board.AllTime, ThisWeek));
        Assert.Equal(3, await store.PlayersAsync(Board.Week, ThisWeek - 7));
        Assert.Equal([ThisWeek, ThisWeek - 7], await store.WeeksAsync(10));
        Assert.Equal(["past-player-2", "past-player-1", "past-player-0"], (await store.PageAsync(Board.Week, ThisWeek - 7, 0, 10)).Select(e => e.PlayerId));

        var last = (await store.StandingAsync(Board.Week, ThisWeek, "player-249"))!;
        Assert.Equal((250, 250, 100), (last.Rank, last.Players, last.TopPercent));
        // 1 of 250 is 0.4 %, which is rounded up so that the leader is in the top 1 and not the
        // top 0.
        Assert.Equal(1, (await store.StandingAsync(Board.Week, ThisWeek, "player-000"))!.TopPercent);
    }

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task DeletingAPlayerRemovesTheirRowsAndRunsButTheirRunsStillCannotBeSentAgain(string kind)
    {
        await using var store = LeaderboardServices.CreateStore(await StoreKinds.FreshAsync(kind, postgres));
        await store.EnqueueRunAsync(Run("a"), 10);
        await store.EnqueueRunAsync(Run("b", "player-two"), 10);
        // Both runs carry the same arrival time, so either may be claimed first; the score is
        // chosen by player and not by position.
        for (int i = 0; i < 2; i++)
        {
            var run = (await store.ClaimRunAsync(Wednesday, Wednesday.AddMinutes(-2)))!;
            await store.FinishRunAsync(run, Made(run.PlayerId == "player-one" ? 70 : 60), true, null);
        }
        // One verified run gives 2 here, as the player stood on the all-time and the week's board.
        // The second deletion at the end finds nothing and returns 0.
        Assert.Equal(2, await store.DeletePlayerAsync("player-one"));
        Assert.Equal(["player-two"], (await store.TopAsync(Board.AllTime, Wednesday, 10)).Select(e => e.PlayerId));
        Assert.Empty(await store.TopAsync(Board.Week, Wednesday, 10).ContinueWith(t => t.Result.Where(e => e.PlayerId == "player-one")));
        Assert.Null(await store.RunFileAsync(Run("a").RunId));
        Assert.Equal(RunSchema.Deleted, (await store.RunStatusAsync(Run("a").RunId))!.State);
        // The id outlives the deletion with the state Deleted, and that is what stops a third
        // player from sending the same bytes.
        Assert.Equal(EnqueueResult.SentBefore, await store.EnqueueRunAsync(Run("a", "player-three"), 10));
        Assert.Equal(0, await store.DeletePlayerAsync("player-one"));
    }

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task PruningDropsTheBytesOfOldRunsNoBoardShowsAndKeepsTheirIds(string kind)
    {
        await using var store = LeaderboardServices.CreateStore(await StoreKinds.FreshAsync(kind, postgres));
        await store.EnqueueRunAsync(Run("a"), 10);
        // The later arrival makes the order of the claims certain, so the run scored 80 is a and
        // the one scored 20 is b.
        await store.EnqueueRunAsync(Run("b") with { ReceivedAt = Wednesday.AddSeconds(1) }, 10);
        var best = (await store.ClaimRunAsync(Wednesday, Wednesday.AddMinutes(-2)))!;
        await store.FinishRunAsync(best, Made(80), true, null);
        var lower = (await store.ClaimRunAsync(Wednesday, Wednesday.AddMinutes(-2)))!;
        await store.FinishRunAsync(lower, Made(20), true, null);
        // Shows that the lower run had its file before pruning, so the null further down is the
        // pruning's work.
        Assert.NotNull(await store.RunFileAsync(lower.RunId));

        // Both runs come from one player, whose board row shows only the better one. Being 31 days
        // old is therefore not enough to lose the bytes: the run of 80 keeps its file and the run
        // of 20 loses it.
        await store.PruneAsync(0, Wednesday.AddDays(31));
        Assert.Equal(best.Run, await store.RunFileAsync(best.RunId));
        Assert.Null(await store.RunFileAsync(lower.RunId));
        Assert.Equal(EnqueueResult.SentBefore, await store.EnqueueRunAsync(Run("b"), 10));
    }
}
