using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using DeepDive.Leaderboard.Tests.Fixtures;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace DeepDive.Leaderboard.Tests;

/// <summary>The endpoints over a real socket: what a good submission does and what each bad one gets.</summary>
[Collection(PostgresCollection.Name)]
public sealed class EndpointTests(PostgresServer postgres)
{
    const string Id = "0123456789abcdef0123456789abcdef";

    static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    static string Body(string? playerId = Id, string? name = "Marina", string score = "120", string? version = "1.4.0")
    {
        var parts = new List<string>();
        if (playerId != null) parts.Add($"\"playerId\":{JsonSerializer.Serialize(playerId)}");
        if (name != null) parts.Add($"\"name\":{JsonSerializer.Serialize(name)}");
        if (score.Length > 0) parts.Add($"\"score\":{score}");
        if (version != null) parts.Add($"\"version\":{JsonSerializer.Serialize(version)}");
        return "{" + string.Join(",", parts) + "}";
    }

    public static TheoryData<string, string, HttpStatusCode> BadSubmissions => new()
    {
        { "not JSON", "{\"playerId\":", HttpStatusCode.BadRequest },
        { "a JSON list", "[1,2]", HttpStatusCode.BadRequest },
        { "no player id", Body(playerId: null), HttpStatusCode.BadRequest },
        { "player id with a quote", Body(playerId: "abc'; DROP TABLE best_all_time; --"), HttpStatusCode.BadRequest },
        { "player id too short", Body(playerId: "abc"), HttpStatusCode.BadRequest },
        { "name too short", Body(name: "Al"), HttpStatusCode.BadRequest },
        { "name only spaces", Body(name: "     "), HttpStatusCode.BadRequest },
        { "name too long", Body(name: new string('a', 17)), HttpStatusCode.BadRequest },
        { "name with markup", Body(name: "<b>bold</b>"), HttpStatusCode.BadRequest },
        { "name with a newline", Body(name: "two\nlines"), HttpStatusCode.BadRequest },
        { "no name", Body(name: null), HttpStatusCode.BadRequest },
        { "negative score", Body(score: "-1"), HttpStatusCode.BadRequest },
        { "score over the cap", Body(score: "100001"), HttpStatusCode.BadRequest },
        { "score not whole", Body(score: "12.5"), HttpStatusCode.BadRequest },
        { "score as text", Body(score: "\"12\""), HttpStatusCode.BadRequest },
        { "score too big for an int", Body(score: "99999999999"), HttpStatusCode.BadRequest },
        { "no score", Body(score: ""), HttpStatusCode.BadRequest },
        { "no version", Body(version: null), HttpStatusCode.BadRequest },
        { "version with spaces", Body(version: "1 0"), HttpStatusCode.BadRequest },
    };

    [Theory, MemberData(nameof(BadSubmissions))]
    public async Task ABadSubmissionIsRefusedWithAReasonAndALogLineAndStoresNothing(string why, string body, HttpStatusCode expected)
    {
        await using var host = await LeaderboardHost.StartAsync(await StoreKinds.FreshAsync(StoreKinds.Sqlite, postgres));
        using var response = await host.Client.PostAsync("/api/leaderboard/scores", Json(body));
        Assert.True(expected == response.StatusCode, why);
        var problem = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.False(string.IsNullOrEmpty(problem.GetProperty("title").GetString()), why);
        Assert.Contains(host.LeaderboardLog, l => l.Level == LogLevel.Warning && l.Text.Contains(((int)expected).ToString()));
        Assert.Empty(await host.Store.TopAsync(Board.AllTime, DateTimeOffset.UtcNow, 10));
    }

    [Fact]
    public async Task OversizedOrNonJsonBodiesAreRefusedBeforeTheyAreRead()
    {
        await using var host = await LeaderboardHost.StartAsync(await StoreKinds.FreshAsync(StoreKinds.Sqlite, postgres));
        string padded = Body().TrimEnd('}') + ",\"pad\":\"" + new string('x', 5000) + "\"}";
        using (var r = await host.Client.PostAsync("/api/leaderboard/scores", Json(padded)))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);

        // Without a length (chunked), the body is cut off at the cap all the same.
        var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(padded)));
        chunked.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/leaderboard/scores") { Content = chunked };
        request.Headers.TransferEncodingChunked = true;
        using (var r = await host.Client.SendAsync(request))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);

        using (var r = await host.Client.PostAsync("/api/leaderboard/scores", new StringContent(Body(), Encoding.UTF8, "text/plain")))
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, r.StatusCode);

        Assert.Equal(3, host.LeaderboardLog.Count(l => l.Level == LogLevel.Warning));
        Assert.Empty(await host.Store.TopAsync(Board.AllTime, DateTimeOffset.UtcNow, 10));
    }

    [Fact]
    public async Task GoodSubmissionsAtTheEdgesOfTheRulesAreKeptAndReadBackWithoutIds()
    {
        await using var host = await LeaderboardHost.StartAsync(await StoreKinds.FreshAsync(StoreKinds.Sqlite, postgres));
        var good = new (string Id, string Name, int Score, string Stored)[]
        {
            ("player-aaaaaaaa", "  Señor Ñu_2-b  ", 100000, "Señor Ñu_2-b"),
            ("player-bbbbbbbb", "Zoë", 0, "Zoë"),
            // Decomposed accents are composed first: 16 letters with combining marks are 18 chars until then.
            ("player-cccccccc", "Jose\u0301 Ramo\u0301n Ximen", 55, "José Ramón Ximen"),
        };
        foreach (var g in good)
        {
            using var r = await host.Client.PostAsync("/api/leaderboard/scores", Json(Body(playerId: g.Id, name: g.Name, score: g.Score.ToString())));
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        }

        string top = await host.Client.GetStringAsync("/api/leaderboard/top?board=all&count=10&player=player-cccccccc");
        var parsed = JsonSerializer.Deserialize<TopResponse>(top, new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
        Assert.Equal("all", parsed.Board);
        Assert.Equal([("Señor Ñu_2-b", 100000, false), ("José Ramón Ximen", 55, true), ("Zoë", 0, false)],
            parsed.Entries.Select(e => (e.Name, e.Score, e.You)));
        foreach (var g in good) Assert.DoesNotContain(g.Id, top);

        var standing = await host.Client.GetFromJsonAsync<PlayerStanding>("/api/leaderboard/players/player-bbbbbbbb/standing?board=week");
        Assert.Equal(new PlayerStanding(3, "Zoë", 0, 3), standing);
        using (var none = await host.Client.GetAsync("/api/leaderboard/players/player-zzzzzzzz/standing"))
            Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);

        foreach (var bad in new[] { "/api/leaderboard/top?board=month", "/api/leaderboard/top?count=0", "/api/leaderboard/top?count=101",
                     "/api/leaderboard/top?player=%3Cx%3E", "/api/leaderboard/players/x/standing" })
        {
            using var r = await host.Client.GetAsync(bad);
            Assert.True(HttpStatusCode.BadRequest == r.StatusCode, bad);
        }
    }

    [Fact]
    public async Task AFewSubmissionsPerPlayerPerMinuteThenTooManyRequests()
    {
        await using var host = await LeaderboardHost.StartAsync(await StoreKinds.FreshAsync(StoreKinds.Sqlite, postgres));
        int limit = host.Options.SubmissionsPerMinute;
        for (int i = 0; i < limit; i++)
        {
            using var ok = await host.Client.PostAsync("/api/leaderboard/scores", Json(Body(score: (10 + i).ToString())));
            Assert.Equal(HttpStatusCode.NoContent, ok.StatusCode);
        }
        using (var refused = await host.Client.PostAsync("/api/leaderboard/scores", Json(Body(score: "999"))))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal("60", refused.Headers.GetValues("Retry-After").Single());
        }
        // Another player is not held back by the first one.
        using (var other = await host.Client.PostAsync("/api/leaderboard/scores", Json(Body(playerId: "another-player", score: "5"))))
            Assert.Equal(HttpStatusCode.NoContent, other.StatusCode);

        Assert.Equal(10 + limit - 1, (await host.Store.StandingAsync(Board.AllTime, DateTimeOffset.UtcNow, Id))!.Score);
        // The log names the player only by the start of their id.
        var line = Assert.Single(host.LeaderboardLog, l => l.Text.Contains("429"));
        Assert.DoesNotContain(Id, line.Text);
        Assert.Contains(Id[..6], line.Text);
    }

    [Fact]
    public async Task ADamagedDatabaseIsReportedOnEveryRequestWithoutTakingTheServerDown()
    {
        var options = await StoreKinds.FreshAsync(StoreKinds.Sqlite, postgres);
        string file = Path.Combine(options.DataDir!, SqliteLeaderboardStore.FileName);
        byte[] garbage = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("this is not a database. ", 400)));
        await File.WriteAllBytesAsync(file, garbage);
        await using var host = await LeaderboardHost.StartAsync(options);

        for (int attempt = 0; attempt < 2; attempt++)
        {
            using (var r = await host.Client.PostAsync("/api/leaderboard/scores", Json(Body())))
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
        var options = await StoreKinds.FreshAsync(StoreKinds.Sqlite, postgres);
        options.SqliteBusyTimeout = TimeSpan.FromMilliseconds(300);
        await using var host = await LeaderboardHost.StartAsync(options);
        using (var first = await host.Client.PostAsync("/api/leaderboard/scores", Json(Body(score: "1"))))
            Assert.Equal(HttpStatusCode.NoContent, first.StatusCode);

        // Another process holding the file's write lock.
        await using (var other = new SqliteConnection($"Data Source={Path.Combine(options.DataDir!, SqliteLeaderboardStore.FileName)};Pooling=False"))
        {
            await other.OpenAsync();
            await using (var lockCmd = new SqliteCommand("BEGIN EXCLUSIVE", other)) await lockCmd.ExecuteNonQueryAsync();
            using var locked = await host.Client.PostAsync("/api/leaderboard/scores", Json(Body(score: "2")));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, locked.StatusCode);
            await using (var unlockCmd = new SqliteCommand("ROLLBACK", other)) await unlockCmd.ExecuteNonQueryAsync();
        }
        using (var again = await host.Client.PostAsync("/api/leaderboard/scores", Json(Body(score: "3"))))
            Assert.Equal(HttpStatusCode.NoContent, again.StatusCode);
        Assert.Equal(3, (await host.Store.StandingAsync(Board.AllTime, DateTimeOffset.UtcNow, Id))!.Score);
        Assert.Contains(host.LeaderboardLog, l => l.Level == LogLevel.Error && l.Text.Contains("locked"));
    }

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task ManyClientsPostingAtOnceOverHttpLoseNothing(string kind)
    {
        var options = await StoreKinds.FreshAsync(kind, postgres);
        options.SubmissionsPerMinute = 1000;
        await using var host = await LeaderboardHost.StartAsync(options);
        const int clients = 32, each = 12;
        var statuses = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var codes = new List<HttpStatusCode>();
            for (int i = each - 1; i >= 0; i--)
            {
                using var r = await host.Client.PostAsync("/api/leaderboard/scores", Json(Body(playerId: $"client-{c:000}", score: (c * 100 + i * (i % 2 == 0 ? 1 : 3)).ToString())));
                codes.Add(r.StatusCode);
            }
            return codes;
        })));
        // A refused submission says why in the leaderboard's log: shown with the failure.
        var refused = statuses.SelectMany(s => s).Count(s => s != HttpStatusCode.NoContent);
        Assert.True(refused == 0, $"{refused} of {clients * each} submissions refused:\n"
            + string.Join("\n", host.LeaderboardLog.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).Distinct().Take(5)));
        var top = await host.Store.TopAsync(Board.Week, options.Time.GetUtcNow(), 100);
        Assert.Equal(clients, top.Count);
        Assert.All(top, e => Assert.Equal(int.Parse(e.PlayerId[7..]) * 100 + 33, e.Score));
    }
}
