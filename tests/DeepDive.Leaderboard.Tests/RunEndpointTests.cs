/*
 * Posts signed runs to a running leaderboard host over HTTP and follows each one from the answer
 * at the door, through the background check, to the board, the file download and deletion.
 * HostAsync starts a host on a fresh store with a hand-set clock; AcceptedAsync takes the run's id
 * from a 202 answer, Player.CheckedAsync gives the status after the check, and BoardAsync reads
 * the week's board straight from the store. A 202 only means the run is queued, so a test must go
 * through CheckedAsync before it expects a score on the board.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using DeepDive.Leaderboard.Tests.Fixtures;
using DeepDive.Site.Contract;
using Microsoft.Extensions.Logging;

namespace DeepDive.Leaderboard.Tests;

/// <summary>Signed runs over a real socket: what is refused at the door, what the check refuses, the limits, the queue and deletion.</summary>
[Collection(PostgresCollection.Name)]
public sealed class RunEndpointTests(PostgresServer postgres)
{
    /// <summary>
    /// The hosts' clocks start here and move only when a test sets them, so posts in one test share
    /// a rate-limit minute however long they take.
    /// </summary>
    static readonly DateTimeOffset Now = new(2026, 12, 23, 18, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The change callback runs after the defaults and before the host starts, so a test can
    /// override any of them, the short poll interval included. Pass a clock only when the test
    /// needs to move or share it.
    /// </summary>
    async Task<LeaderboardHost> HostAsync(string kind = StoreKinds.Sqlite, Action<LeaderboardOptions>? change = null, ManualClock? clock = null)
    {
        var options = await StoreKinds.FreshAsync(kind, postgres, clock ?? new ManualClock(Now));
        options.PollInterval = TimeSpan.FromMilliseconds(20);
        change?.Invoke(options);
        return await LeaderboardHost.StartAsync(options);
    }

    /// <summary>
    /// Asserts that the answer promises a check and no verdict, then returns the id used to ask for
    /// the status and the file.
    /// </summary>
    static async Task<string> AcceptedAsync(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        var json = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("checking", json.GetProperty("status").GetString());
        return json.GetProperty("id").GetString()!;
    }

    /// <summary>
    /// Keeps the store's order, so comparing with an expected array checks the ranking as well as
    /// the contents.
    /// </summary>
    static async Task<(string Name, int Score)[]> BoardAsync(LeaderboardHost host)
        => (await host.Store.TopAsync(Board.Week, Now, 100)).Select(e => (e.Name, e.Score)).ToArray();

    /// <summary>
    /// Each body is a function because the keys exist only once the test has made its two players.
    /// The first player is the sender; the second supplies a foreign key or signature. Malformed
    /// content expects 400, an empty run 413, and a well-formed body whose signature does not match
    /// expects 401.
    /// </summary>
    public static TheoryData<string, Func<Player, Player, byte[]>, HttpStatusCode> BadSubmissions => new()
    {
        { "not JSON", (_, _) => Encoding.UTF8.GetBytes("{\"run\":"), HttpStatusCode.BadRequest },
        { "a JSON list", (_, _) => Encoding.UTF8.GetBytes("[1,2]"), HttpStatusCode.BadRequest },
        { "no run", (p, _) => Strip(p.Submission(TextRunVerifier.Run(10)), SubmissionJson.RunField), HttpStatusCode.BadRequest },
        { "a run that is not base64", (p, _) => Replace(p.Submission(TextRunVerifier.Run(10)), SubmissionJson.RunField, "not base64!"), HttpStatusCode.BadRequest },
        { "a name with markup", (p, _) => p.Submission(TextRunVerifier.Run(10), "<b>x</b>"), HttpStatusCode.BadRequest },
        { "an empty run", (p, _) => p.Submission([]), HttpStatusCode.RequestEntityTooLarge },
        // The signature binds the key, the name and the run: change any of them and it no longer matches.
        { "signed by someone else", (p, other) => Replace(p.Submission(TextRunVerifier.Run(10)), SubmissionJson.SignatureField,
            Convert.ToBase64String(PlayerKeys.Sign(other.Key, PlayerKeys.SubmissionMessage(p.Name, TextRunVerifier.Run(10))))), HttpStatusCode.Unauthorized },
        { "renamed after signing", (p, _) => Replace(p.Submission(TextRunVerifier.Run(10)), SubmissionJson.NameField, "Impostor"), HttpStatusCode.Unauthorized },
        { "the run edited after signing", (p, _) => Replace(p.Submission(TextRunVerifier.Run(10)), SubmissionJson.RunField,
            Convert.ToBase64String(TextRunVerifier.Run(99999))), HttpStatusCode.Unauthorized },
        { "another player's key", (p, other) => Replace(p.Submission(TextRunVerifier.Run(10)), SubmissionJson.KeyField,
            Convert.ToBase64String(PlayerKeys.PublicKey(other.Key))), HttpStatusCode.Unauthorized },
    };

    /// <summary>
    /// Goes through a dictionary of raw JSON values, so the remaining fields keep their content and
    /// only the named one is missing.
    /// </summary>
    static byte[] Strip(byte[] body, string field)
    {
        var o = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(body)!;
        o.Remove(field);
        return JsonSerializer.SerializeToUtf8Bytes(o);
    }

    /// <summary>
    /// The values are typed as object so that a plain string can sit beside the parsed JSON
    /// elements. Nothing is signed again, which is what makes the tampered cases fail on their
    /// signature.
    /// </summary>
    static byte[] Replace(byte[] body, string field, string value)
    {
        var o = JsonSerializer.Deserialize<Dictionary<string, object>>(body)!;
        o[field] = value;
        return JsonSerializer.SerializeToUtf8Bytes(o);
    }

    [Theory, MemberData(nameof(BadSubmissions))]
    public async Task ASubmissionThatIsNotASignedRunIsRefusedAtTheDoorWithAReason(string why, Func<Player, Player, byte[]> body, HttpStatusCode expected)
    {
        await using var host = await HostAsync();
        using var player = new Player();
        using var other = new Player();
        using var response = await host.Client.PostAsync(LeaderboardApi.RunsPath, Player.Json(body(player, other)));
        // Written with Assert.True so that a failure names the case as well as the status
        // received.
        Assert.True(expected == response.StatusCode, $"{why}: {response.StatusCode}");
        var problem = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.False(string.IsNullOrEmpty(problem.GetProperty("title").GetString()), why);
        // The refusal must also reach the server's log as a warning that carries the status code,
        // for instance 401.
        Assert.Contains(host.LeaderboardLog, l => l.Level == LogLevel.Warning && l.Text.Contains(((int)expected).ToString()));
        Assert.Empty(await BoardAsync(host));
    }

    [Fact]
    public async Task AGenuineRunIsCheckedThenRankedAndItsFileServedWhileTheCheckRefusesWhatDoesNotReplay()
    {
        // Only build 1.0 is accepted here, which is what makes the 0.9 run below fail its check.
        await using var host = await HostAsync(change: o => o.AcceptedBuilds = new HashSet<string> { "1.0" });
        using var ana = new Player { Name = "Ana" };
        using var forger = new Player { Name = "Forger" };

        string good = await AcceptedAsync(await ana.SendAsync(host.Client, TextRunVerifier.Run(420)));
        var status = await Player.CheckedAsync(host.Client, good);
        // Ana is the only player so far, so she is first of one on both boards.
        Assert.Equal(("verified", 420, 1, 1, 1), (status.GetProperty("status").GetString(), status.GetProperty("score").GetInt32(),
            status.GetProperty("rank").GetInt32(), status.GetProperty("weekRank").GetInt32(), status.GetProperty("players").GetInt32()));

        // Signed and well formed, but the replay says no: each refused with its reason, none on the board.
        var refused = new (byte[] Run, string Reason)[]
        {
            (Encoding.UTF8.GetBytes("score=99999 trust me"), "not a run"),
            (TextRunVerifier.Run(900, build: "0.9"), "build 0.9"),
            (TextRunVerifier.Run(900, seconds: 8000), "longer than 120 minutes"),
        };
        // Each forged run still gets its 202, because its signature is valid; the refusal shows
        // only in the status. 8000 seconds is about 133 minutes, past the 120 allowed.
        foreach (var (run, reason) in refused)
        {
            var s = await Player.CheckedAsync(host.Client, await AcceptedAsync(await forger.SendAsync(host.Client, run)));
            Assert.Equal("refused", s.GetProperty("status").GetString());
            Assert.Contains(reason, s.GetProperty("reason").GetString());
            Assert.True(await host.LoggedAsync(l => l.Level == LogLevel.Warning && l.Text.Contains(reason)), $"a warning says {reason}");
        }
        Assert.Equal([("Ana", 420)], await BoardAsync(host));

        // The response stays open because its bytes are read a second time below; GetAsync has
        // buffered the content, so both reads return the whole file.
        using var file = await host.Client.GetAsync(LeaderboardApi.RunFilePath(good));
        Assert.Equal(TextRunVerifier.Run(420), await file.Content.ReadAsByteArrayAsync());
        // FileNameStar is preferred and FileName is the fallback, as a Content-Disposition header
        // may carry either form.
        Assert.Equal($"deepdive-{good}.ddrun", file.Content.Headers.ContentDisposition!.FileNameStar ?? file.Content.Headers.ContentDisposition.FileName);
        // Building the run again gives the same bytes, so RunIdOf yields the id the forger's run
        // was stored under. That run is known but refused, and its file answers 404.
        using (var refusedFile = await host.Client.GetAsync(LeaderboardApi.RunFilePath(PlayerKeys.RunIdOf(TextRunVerifier.Run(900, build: "0.9")))))
            Assert.Equal(HttpStatusCode.NotFound, refusedFile.StatusCode);
        // An id that is malformed gets 400, unlike a well-formed one with no file to serve, which
        // gets 404.
        using (var bad = await host.Client.GetAsync(LeaderboardApi.RunFilePath("..%2F..%2Fetc%2Fpasswd")))
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);

        // The same bytes again, from the player or from anyone who downloaded them: counted once.
        using (var again = await ana.SendAsync(host.Client, TextRunVerifier.Run(420)))
            Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        // The forger signs the downloaded bytes with their own key, so the signature holds and the
        // duplicate check is what must stop them.
        using (var stolen = await forger.SendAsync(host.Client, await file.Content.ReadAsByteArrayAsync()))
            Assert.Equal(HttpStatusCode.Conflict, stolen.StatusCode);
        Assert.Equal([("Ana", 420)], await BoardAsync(host));
    }

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task AFreshKeyPerPostIsHeldBackByTheAddressAndAPlayerByTheirOwnLimitAcrossServers(string kind)
    {
        // One clock for both hosts: were they to disagree on the minute, their counts would land
        // in different buckets.
        var clock = new ManualClock(Now);
        await using var one = await HostAsync(kind, clock: clock);
        // A second server process on the same database (for SQLite, the same file).
        var twoOptions = new LeaderboardOptions
        {
            DataDir = one.Options.DataDir, PostgresConnectionString = one.Options.PostgresConnectionString, Time = clock,
            VerifierFactory = () => new TextRunVerifier(), PollInterval = TimeSpan.FromMilliseconds(20),
        };
        await using var two = await LeaderboardHost.StartAsync(twoOptions);
        int perAddress = one.Options.AddressSubmissionsPerMinute, perPlayer = one.Options.SubmissionsPerMinute;

        using var steady = new Player();
        // Posts alternate between the servers, so the limit is reached only if the count lives in
        // the shared database. The salt makes each run's bytes unique; a repeat would answer 409
        // instead of testing the limit.
        for (int i = 0; i < perPlayer; i++)
            await AcceptedAsync(await steady.SendAsync((i % 2 == 0 ? one : two).Client, TextRunVerifier.Run(i, salt: "s" + i)));
        using (var tooMany = await steady.SendAsync(two.Client, TextRunVerifier.Run(1, salt: "over")))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, tooMany.StatusCode);
            Assert.Equal("60", tooMany.Headers.GetValues("Retry-After").Single());
        }

        // Every post a new player: the address has used up its minute after the rest of its allowance, on either server.
        int accepted = 0;
        HttpStatusCode last = HttpStatusCode.OK;
        // A new key for each post keeps every sender far below the player limit, which leaves the
        // address limit as the one that can refuse.
        for (int i = 0; i < perAddress; i++)
        {
            using var fresh = new Player();
            using var r = await fresh.SendAsync((i % 2 == 0 ? one : two).Client, TextRunVerifier.Run(50000 + i, salt: "f" + i));
            if (r.StatusCode == HttpStatusCode.Accepted) accepted++;
            last = r.StatusCode;
        }
        // The steady player's posts used perPlayer + 1 of the address's allowance, the refused one
        // included. With limits of, say, 30 and 10, that leaves 30 - 10 - 1 = 19 to accept, and
        // the last 11 posts of the loop are refused.
        Assert.Equal(perAddress - perPlayer - 1, accepted);
        Assert.Equal(HttpStatusCode.TooManyRequests, last);
        // Past its limit an address is told so whatever it sends, as before its body is looked at.
        foreach (var junk in new[] { Encoding.UTF8.GetBytes("{\"run\":"), steady.Submission([]) })
        {
            // Below the limit these two bodies would get 400 and 413, so a 429 shows that the
            // address is counted before the body is judged.
            using var refused = await one.Client.PostAsync(LeaderboardApi.RunsPath, Player.Json(junk));
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        }
        // Either server may have made the refusal, so both logs are searched.
        Assert.Contains(one.LeaderboardLog.Concat(two.LeaderboardLog), l => l.Text.Contains("from this address"));

        // A minute later the address and the player may send again.
        clock.Now = Now.AddMinutes(1);
        // The new salt matters: bytes already sent would be answered with 409 even though the
        // limit has been lifted.
        await AcceptedAsync(await steady.SendAsync(one.Client, TextRunVerifier.Run(7, salt: "later")));
    }

    [Fact]
    public async Task ABurstIsAnsweredCheckingAtOnceAndAFullQueueAsksForLater()
    {
        // Every check waits on the gate, opened only once all the answers are in: an answer that waited for its check never comes.
        using var gate = new ManualResetEventSlim();
        // A single verifier is shared by both checkers through the factory, so its checking count
        // covers the whole host. The gate is declared before the host and therefore disposed after
        // it, when no check can still be waiting on it.
        var verifier = new TextRunVerifier(gate: gate);
        await using var host = await HostAsync(change: o =>
        {
            o.VerifierFactory = () => verifier;
            o.Verifiers = 2;
            o.MaxWaitingRuns = 6;
            // High enough that seven posts from one address never meet the address limit; the full
            // queue must be the only cause of a refusal.
            o.AddressSubmissionsPerMinute = 100;
        });
        // Seven players for a queue of six, each sending one run, so the player limit plays no
        // part either.
        var players = Enumerable.Range(0, 7).Select(i => new Player { Name = $"Burst {i}" }).ToArray();
        try
        {
            var sending = Task.WhenAll(players.Select((p, i) => p.SendAsync(host.Client, TextRunVerifier.Run(100 + i))));
            // The minute only keeps a broken server from hanging the suite: the answers need no check to have ended.
            Assert.True(await Task.WhenAny(sending, Task.Delay(TimeSpan.FromSeconds(60))) == sending, "the posts are answered while their checks wait");
            var answers = await sending;
            var codes = answers.Select(a => a.StatusCode).ToArray();
            // Runs held by a checker still count towards the cap: two in checks and four waiting
            // make six. If claiming freed a place, the number accepted would depend on how quickly
            // the checkers started.
            Assert.Equal(6, codes.Count(c => c == HttpStatusCode.Accepted));
            var full = Assert.Single(answers, a => a.StatusCode == HttpStatusCode.ServiceUnavailable);
            Assert.Equal("30", full.Headers.GetValues("Retry-After").Single());
            // Both checkers hold a run of the burst, no more: the checks run two at once while the answers went out.
            Assert.True(SpinWait.SpinUntil(() => verifier.checking == 2, TimeSpan.FromSeconds(60)), "two checks begin");
            Assert.Equal(2, verifier.checking);
            // Nothing is on the board until it has been checked; then everything accepted is.
            Assert.Empty(await BoardAsync(host));
            // From here the checks can end, so the board may change at any moment; the empty-board
            // assertion has to come before this.
            gate.Set();
            foreach (var a in answers.Where(a => a.StatusCode == HttpStatusCode.Accepted))
                Assert.Equal("verified", (await Player.CheckedAsync(host.Client, (await a.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetString()!)).GetProperty("status").GetString());
            Assert.Equal(6, (await BoardAsync(host)).Length);
        }
        finally
        {
            // Repeated for the case where an assertion failed before the gate was opened: the
            // checkers would otherwise still be blocked when the host is disposed. Setting an open
            // gate again does nothing.
            gate.Set();
            foreach (var p in players) p.Dispose();
        }
    }

    [Fact]
    public async Task APlayerDeletesTheirScoresWithASignedRequestAndNobodyElseCan()
    {
        var clock = new ManualClock(Now);
        await using var host = await HostAsync(clock: clock);
        using var ana = new Player { Name = "Ana" };
        using var bea = new Player { Name = "Bea" };
        string anaRun = await AcceptedAsync(await ana.SendAsync(host.Client, TextRunVerifier.Run(300)));
        await Player.CheckedAsync(host.Client, anaRun);
        // Both runs must be checked before the deletions start, or the board comparisons below
        // would race with the checkers.
        await Player.CheckedAsync(host.Client, await AcceptedAsync(await bea.SendAsync(host.Client, TextRunVerifier.Run(200))));

        // Bea cannot delete Ana's scores: a deletion names the player by the key that signs it.
        long at = Now.ToUnixTimeSeconds();
        // The message is the right one for Ana's id and time, and only the signing key is wrong,
        // so the refusal can come from nothing but the signature.
        var forged = SubmissionJson.EncodeDeletion(PlayerKeys.PublicKey(ana.Key), at, PlayerKeys.Sign(bea.Key, PlayerKeys.DeletionMessage(ana.Id, at)));
        using (var r = await host.Client.PostAsync(LeaderboardApi.DeletionPath, Player.Json(forged)))
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        // A deletion signed long ago (a copy someone kept) is stale.
        using (var r = await ana.DeleteAsync(host.Client, Now.AddHours(-1)))
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        // Neither refused request may have removed anything.
        Assert.Equal([("Ana", 300), ("Bea", 200)], await BoardAsync(host));

        using (var r = await ana.DeleteAsync(host.Client, Now))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            // Ana sent a single run yet the count is 2, so it is not a count of runs; she stood on
            // both the week's and the all-time board.
            Assert.Equal(2, (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("deleted").GetInt32());
        }
        Assert.Equal([("Bea", 200)], await BoardAsync(host));
        Assert.Equal([("Bea", 200)], (await host.Store.TopAsync(Board.AllTime, Now, 10)).Select(e => (e.Name, e.Score)));
        // The same id served a verified run until now, so the 404 comes from the deletion.
        using (var gone = await host.Client.GetAsync(LeaderboardApi.RunFilePath(anaRun)))
            Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        // The deleted run cannot come back under anyone's name.
        using (var again = await bea.SendAsync(host.Client, TextRunVerifier.Run(300)))
            Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        // Asks the rendered page too, since the earlier checks read the store directly.
        string page = await host.Client.GetStringAsync("/leaderboards?hl=en");
        Assert.DoesNotContain("Ana", page);
        Assert.Contains(host.LeaderboardLog, l => l.Text.Contains("deleted player"));
    }
}
