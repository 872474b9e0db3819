/*
 * Exercises the leaderboard's HTTP endpoints through a real server that each test starts with its
 * own store and, where needed, its own limits. A test builds run bytes with TextRunVerifier, posts
 * them through a Player or the host's client, and compares the status code with what the store,
 * the log or the database file then holds. Options are set before LeaderboardHost.StartAsync. An
 * accepted run gets its verdict after the response, so a test that reads the board has to wait for
 * that verdict first.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using DeepDive.Leaderboard.Tests.Fixtures;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace DeepDive.Leaderboard.Tests;

/// <summary>The endpoints over a real socket: bodies refused before they are read, names as they are kept, the reads' checks, and storage faults.</summary>
[Collection(PostgresCollection.Name)]
public sealed class EndpointTests(PostgresServer postgres)
{
    static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Changes the options it is given and hands the same object back, so it can wrap FreshAsync in
    /// one expression.
    /// </summary>
    static LeaderboardOptions Quick(LeaderboardOptions o)
    {
        o.PollInterval = TimeSpan.FromMilliseconds(20);
        return o;
    }

    [Fact]
    public async Task OversizedOrNonJsonBodiesAreRefusedBeforeTheyAreRead()
    {
        var options = await StoreKinds.FreshAsync(StoreKinds.Sqlite, postgres);
        options.MaxRunBytes = 3000;
        await using var host = await LeaderboardHost.StartAsync(options);
        using var player = new Player();
        string body = Encoding.UTF8.GetString(player.Submission(TextRunVerifier.Run(1)));
        // The padding alone is MaxBodyBytes one-byte characters, so the body passes the cap
        // whatever its value. TrimEnd drops all trailing braces and one is put back, which keeps
        // the JSON well formed only while a submission does not end in a nested object.
        string padded = body.TrimEnd('}') + ",\"pad\":\"" + new string('x', options.MaxBodyBytes) + "\"}";
        using (var r = await host.Client.PostAsync("/api/leaderboard/runs", Json(padded)))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);

        // Without a length (chunked), the body is cut off at the cap all the same.
        var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(padded)));
        chunked.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/leaderboard/runs") { Content = chunked };
        // The memory stream's length is known and would be sent as Content-Length; this flag makes
        // the client leave that header out.
        request.Headers.TransferEncodingChunked = true;
        using (var r = await host.Client.SendAsync(request))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);

        // The unpadded body goes out here, so the refusal comes from the text/plain type and not
        // from the size.
        using (var r = await host.Client.PostAsync("/api/leaderboard/runs", new StringContent(body, Encoding.UTF8, "text/plain")))
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, r.StatusCode);

        // One warning for each of the three refusals; the count is exact, so an extra warning
        // fails the test too.
        Assert.Equal(3, host.LeaderboardLog.Count(l => l.Level == LogLevel.Warning));
        Assert.Empty(await host.Store.TopAsync(Board.AllTime, DateTimeOffset.UtcNow, 10));
    }

    [Fact]
    public async Task NamesAtTheEdgesOfTheRulesAreKeptAsTheyShowAndTheReadsRefuseWhatIsNotAsked()
    {
        await using var host = await LeaderboardHost.StartAsync(Quick(await StoreKinds.FreshAsync(StoreKinds.Sqlite, postgres)));
        // Each row holds the name sent, the score and the name expected back. The scores are out
        // of order on purpose: 100000, 0, 55 must come back as rows 0, 2, 1.
        var good = new (string Name, int Score, string Stored)[]
        {
            ("  Señor Ñu_2-b  ", 100000, "Señor Ñu_2-b"),
            ("Zoë", 0, "Zoë"),
            // Decomposed accents are composed first: 16 letters with combining marks are 18 chars until then.
            ("Jose\u0301 Ramo\u0301n Ximen", 55, "José Ramón Ximen"),
        };
        // ToArray fixes the players; a lazy sequence would create new ones, with other ids, each
        // time it was walked.
        var players = good.Select(_ => new Player()).ToArray();
        for (int i = 0; i < good.Length; i++)
            Assert.Equal(HttpStatusCode.NoContent, await Seeding.ScoreAsync(host.Client, players[i], good[i].Score, good[i].Name));

        // Asked as the third player, so only the row with 55 points may carry the You mark.
        string top = await host.Client.GetStringAsync($"/api/leaderboard/top?board=all&count=10&player={players[2].Id}");
        var parsed = JsonSerializer.Deserialize<TopResponse>(top, new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
        Assert.Equal(("all", 3), (parsed.Board, parsed.Players));
        Assert.Equal([(good[0].Stored, 100000, false), (good[2].Stored, 55, true), (good[1].Stored, 0, false)],
            parsed.Entries.Select(e => (e.Name, e.Score, e.You)));
        // Player ids must not appear in the public list, not even the id of the player who asked.
        foreach (var p in players) Assert.DoesNotContain(p.Id, top);

        var standing = await host.Client.GetFromJsonAsync<JsonElement>($"/api/leaderboard/players/{players[1].Id}/standing?board=week");
        // A score of 0 still ranks: third of 3 players gives a topPercent of 100.
        Assert.Equal((3, "Zoë", 0, 3, 100), (standing.GetProperty("rank").GetInt32(), standing.GetProperty("name").GetString(), standing.GetProperty("score").GetInt32(),
            standing.GetProperty("players").GetInt32(), standing.GetProperty("topPercent").GetInt32()));
        // A well-formed id that nobody holds gives 404, while the malformed id x in the list below
        // gives 400.
        using (var none = await host.Client.GetAsync("/api/leaderboard/players/player-zzzzzzzz/standing"))
            Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);

        foreach (var bad in new[] { "/api/leaderboard/top?board=month", "/api/leaderboard/top?count=0", "/api/leaderboard/top?count=101",
                     "/api/leaderboard/top?player=%3Cx%3E", "/api/leaderboard/top?offset=-1", "/api/leaderboard/top?week=yesterday",
                     "/api/leaderboard/players/x/standing", "/api/leaderboard/players/x/around", "/api/leaderboard/runs/x/status" })
        {
            using var r = await host.Client.GetAsync(bad);
            // Assert.True carries the address as its message, so a failure names the request that
            // was not refused.
            Assert.True(HttpStatusCode.BadRequest == r.StatusCode, bad);
        }
        foreach (var p in players) p.Dispose();
    }

    [Fact]
    public async Task ADamagedDatabaseIsReportedOnEveryRequestWithoutTakingTheServerDown()
    {
        var options = await StoreKinds.FreshAsync(StoreKinds.Sqlite, postgres);
        string file = Path.Combine(options.DataDir!, SqliteLeaderboardStore.FileName);
        byte[] garbage = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("this is not a database. ", 400)));
        // Written before the host starts, so the server has to come up with the damaged file
        // already in place.
        await File.WriteAllBytesAsync(file, garbage);
        await using var host = await LeaderboardHost.StartAsync(options);
        using var player = new Player();

        // The second round shows that the server still answers, and still reports the fault, after
        // the first failures.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            using (var r = await player.SendAsync(host.Client, TextRunVerifier.Run(10)))
                Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            using (var r = await host.Client.GetAsync("/api/leaderboard/top"))
                Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            using (var r = await host.Client.GetAsync("/leaderboards?hl=es"))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
                Assert.Contains("no está disponible", await r.Content.ReadAsStringAsync());
            }
        }
        Assert.Contains(host.LeaderboardLog, l => l.Level == LogLevel.Error && l.Text.Contains("not a database"));
        // Reported, not repaired: the file is left exactly as it was for someone to look at.
        Assert.Equal(garbage, await File.ReadAllBytesAsync(file));
    }

    [Fact]
    public async Task ALockedDatabaseIsReportedAfterTheBusyTimeoutAndWorksAgainOnceFreed()
    {
        var options = Quick(await StoreKinds.FreshAsync(StoreKinds.Sqlite, postgres));
        // Keeps the wait on the lock short, far below the client's 60-second timeout, so the
        // server's 503 arrives first.
        options.SqliteBusyTimeout = TimeSpan.FromMilliseconds(300);
        await using var host = await LeaderboardHost.StartAsync(options);
        using var player = new Player();
        // A score stored before the lock shows that the database worked, so the later 503 is down
        // to the lock.
        Assert.Equal(HttpStatusCode.NoContent, await Seeding.ScoreAsync(host.Client, player, 1));

        // Another process holding the file's write lock.
        await using (var other = new SqliteConnection($"Data Source={Path.Combine(options.DataDir!, SqliteLeaderboardStore.FileName)};Pooling=False"))
        {
            await other.OpenAsync();
            // EXCLUSIVE takes the lock at once; a plain BEGIN would wait for the first read or
            // write and block nothing yet.
            await using (var lockCmd = new SqliteCommand("BEGIN EXCLUSIVE", other)) await lockCmd.ExecuteNonQueryAsync();
            using var locked = await player.SendAsync(host.Client, TextRunVerifier.Run(2));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, locked.StatusCode);
            await using (var unlockCmd = new SqliteCommand("ROLLBACK", other)) await unlockCmd.ExecuteNonQueryAsync();
        }
        Assert.Equal(HttpStatusCode.NoContent, await Seeding.ScoreAsync(host.Client, player, 3));
        Assert.Equal(3, (await host.Store.StandingAsync(Board.AllTime, DateTimeOffset.UtcNow, player.Id))!.Score);
        Assert.Contains(host.LeaderboardLog, l => l.Level == LogLevel.Error && l.Text.Contains("locked"));
    }

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task ManyClientsPostingAtOnceOverHttpLoseNothing(string kind)
    {
        var options = Quick(await StoreKinds.FreshAsync(kind, postgres));
        // All clients share one loopback address, so both limits must exceed the load: 8 runs per
        // player and 16 × 8 = 128 per address.
        options.SubmissionsPerMinute = 1000;
        options.AddressSubmissionsPerMinute = 10000;
        await using var host = await LeaderboardHost.StartAsync(options);
        const int clients = 16, each = 8;
        var players = Enumerable.Range(0, clients).Select(c => new Player { Name = $"Client {c:00}" }).ToArray();
        var ids = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = new List<string>();
            for (int i = each - 1; i >= 0; i--)
            {
                // Odd steps count triple, so client 2 sends 221, 206, 215, 204, 209, 202, 203,
                // 200: the best comes first and later runs must not replace it. The salt keeps the
                // bytes of each run distinct, and run ids are derived from those bytes.
                using var r = await players[c].SendAsync(host.Client, TextRunVerifier.Run(c * 100 + i * (i % 2 == 0 ? 1 : 3), salt: $"{c}-{i}"));
                Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
                mine.Add((await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetString()!);
            }
            return mine;
        })));
        // Accepted only means queued, so every verdict is awaited before the board is read.
        foreach (var id in ids.SelectMany(i => i))
            Assert.Equal("verified", (await Player.CheckedAsync(host.Client, id)).GetProperty("status").GetString());
        // Uses the clock from the host's options, so the test and the server agree on which week
        // it is.
        var top = await host.Store.TopAsync(Board.Week, options.Time.GetUtcNow(), 100);
        Assert.Equal(clients, top.Count);
        // The best step is i = 7, worth 7 × 3 = 21. Single also fails if a player is missing or
        // listed twice.
        for (int c = 0; c < clients; c++)
            Assert.Equal(c * 100 + 21, top.Single(e => e.PlayerId == players[c].Id).Score);
        foreach (var p in players) p.Dispose();
    }
}
