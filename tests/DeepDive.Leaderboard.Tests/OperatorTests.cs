/*
 * Runs the maker's server both inside the test process and as a child process, and checks what an
 * operator sees: status codes, log lines, exit codes and error text. In-process tests build
 * options, start a server and call it through a client that does not follow redirects;
 * child-process tests capture both output streams. Each test has a store of its own, while the two
 * players and their keys are shared by the whole class. The readiness test also starts a private
 * PostgreSQL server, because stopping the collection's shared one would break its other users.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using DeepDive.Leaderboard.Tests.Fixtures;
using DeepDive.Server;
using Microsoft.Extensions.Logging;

namespace DeepDive.Leaderboard.Tests;

/// <summary>The maker's server as an operator runs it: health, start-up checks, the request log, proxies, a path base, moderation.</summary>
[Collection(PostgresCollection.Name)]
public sealed partial class OperatorTests(PostgresServer postgres)
{
    /// <summary>
    /// Static fields are set in the order they are written, so this one must stay above the id that
    /// is read from it.
    /// </summary>
    static readonly Fixtures.Player Me = new() { Name = "Pulpo Paco" };
    static readonly Fixtures.Player Rival = new() { Name = "Rival" };
    static readonly string Player = Me.Id;
    const string Token = "s3cret-admin-token-for-tests";

    /// <summary>
    /// Gives every caller a new folder, so the shared players start without scores. The folder is
    /// handed out for tests that reach into it; checks at start stay as the options have them
    /// unless the test turns them on.
    /// </summary>
    static MakerServerOptions Sqlite(out string dataDir)
    {
        dataDir = Directory.CreateTempSubdirectory("deepdive-op-").FullName;
        return new MakerServerOptions { DataDir = dataDir, RunVerifierFactory = () => new TextRunVerifier() };
    }

    /// <summary>
    /// Redirects are not followed, so a test can read the Location header itself.
    /// </summary>
    static HttpClient Client(MakerServer server) => new(new SocketsHttpHandler { AllowAutoRedirect = false })
    { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };


    /// <summary>The time from the call until /readyz answers <paramref name="status"/>, or null after <paramref name="limit"/>.</summary>
    static async Task<TimeSpan?> UntilReadyIsAsync(HttpClient http, HttpStatusCode status, TimeSpan limit)
    {
        // The limit is looked at only between requests, so a slow answer can come back later than
        // it. The result is measured when the wanted status arrives, which makes it up to one 20
        // ms pause plus one request later than the real change.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            using var r = await http.GetAsync("readyz");
            if (r.StatusCode == status) return clock.Elapsed;
            await Task.Delay(20);
        }
        return null;
    }

    [Fact]
    public async Task ReadyzFailsWithinASecondOfPostgresGoingAwayAndRecoversWhenItReturns()
    {
        // A server of its own: this one is stopped and started again.
        var own = new PostgresServer();
        // The collection does not manage this server, so the test must call both its set-up and
        // its disposal.
        await own.InitializeAsync();
        try
        {
            var options = new MakerServerOptions { LeaderboardConnectionString = await own.CreateDatabaseAsync(), VerifyAtStart = true, RunVerifierFactory = () => new TextRunVerifier() };
            await using var server = await MakerServer.StartAsync(options);
            using var http = Client(server);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("readyz")).StatusCode);

            await own.StopAsync();
            var failed = await UntilReadyIsAsync(http, HttpStatusCode.ServiceUnavailable, TimeSpan.FromSeconds(5));
            // When the status never came, the value is null; comparing null with a second gives
            // false, so the assertion fails and the message shows 5000 ms.
            Assert.True(failed < TimeSpan.FromSeconds(1), $"readyz still ready {failed?.TotalMilliseconds ?? 5000:0} ms after PostgreSQL stopped");
            // The process itself is fine, and says so.
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);

            // The server returns on the same port with the same data, so the connection string
            // given to the maker's server still fits. The score sent afterwards shows that writing
            // works again, not just the readiness check.
            await own.StartAsync();
            Assert.NotNull(await UntilReadyIsAsync(http, HttpStatusCode.OK, TimeSpan.FromSeconds(10)));
            Assert.Equal(HttpStatusCode.NoContent, await Seeding.ScoreAsync(http, Me, 7));
        }
        finally
        {
            await own.DisposeAsync();
        }
    }

    [Fact]
    public async Task ReadyzFailsWhenTheSqliteFileGoesAndRecoversWhenItIsBack()
    {
        var options = Sqlite(out string dataDir);
        options.VerifyAtStart = true;
        await using var server = await MakerServer.StartAsync(options);
        using var http = Client(server);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("readyz")).StatusCode);
        string file = Path.Combine(dataDir, "leaderboard", SqliteLeaderboardStore.FileName);
        // On Linux a rename succeeds even while a process has the file open, and an open handle
        // goes on working. The test therefore asks readiness to notice that the path is gone.
        File.Move(file, file + ".away");
        Assert.True(await UntilReadyIsAsync(http, HttpStatusCode.ServiceUnavailable, TimeSpan.FromSeconds(5)) < TimeSpan.FromSeconds(1));
        File.Move(file + ".away", file);
        Assert.NotNull(await UntilReadyIsAsync(http, HttpStatusCode.OK, TimeSpan.FromSeconds(5)));
    }

    /// <summary>
    /// Each row pairs a fault, which the test's switch turns into options, with a piece of the
    /// message it must cause. The switch has no default, so a new row needs a case as well; without
    /// one the server would start with no store set.
    /// </summary>
    public static TheoryData<string, string> Misconfigured => new()
    {
        { "bad connection string", "is not valid" },
        { "nobody listening", "cannot be used" },
        { "someone else's table", "did not make" },
        { "newer schema", "newer than this server's" },
        { "data folder is a file", "cannot be used: it is a file" },
    };

    [Theory, MemberData(nameof(Misconfigured))]
    public async Task AMisconfiguredServerDoesNotStartAndSaysWhy(string fault, string reason)
    {
        // Asks for the store to be checked during start-up, so that the fault shows as a failed
        // start.
        var options = new MakerServerOptions { VerifyAtStart = true };
        switch (fault)
        {
            case "bad connection string": options.LeaderboardConnectionString = "Host=127.0.0.1;Colour=blue"; break;
            // The three-second connection timeout keeps this case short even if the attempt is not
            // refused at once.
            case "nobody listening": options.LeaderboardConnectionString = "Host=127.0.0.1;Port=1;Username=postgres;Timeout=3"; break;
            case "someone else's table":
            case "newer schema":
                options.LeaderboardConnectionString = await postgres.CreateDatabaseAsync();
                // The fault is planted in a new database before the server sees it: either a
                // schema table holding version 999, or a table with one of the leaderboard's names
                // but only a single text column.
                await SchemaTests.ExecuteAsync(StoreKinds.Postgres, new LeaderboardOptions { PostgresConnectionString = options.LeaderboardConnectionString },
                    fault == "newer schema" ? "CREATE TABLE leaderboard_schema (version INTEGER NOT NULL); INSERT INTO leaderboard_schema VALUES (999)" : "CREATE TABLE best_weekly (x TEXT)");
                break;
            case "data folder is a file":
                // This call creates the file as well as naming it, so the data folder's path is
                // already taken by a file.
                options.DataDir = Path.GetTempFileName();
                break;
        }
        var e = await Assert.ThrowsAsync<ServerConfigurationException>(() => MakerServer.StartAsync(options));
        Assert.Contains(reason, e.Message);
        // A connection string can hold a password, so the message must not repeat what it was
        // given.
        Assert.DoesNotContain("Colour=blue", e.Message);
    }

    [Fact]
    public async Task OnItsOwnTheServerRefusesToRunWithoutAStoreAndATakenPortIsOneLineAndExitTwo()
    {
        // Port 0 lets the system choose, so the missing store is the only thing wrong here, and it
        // ends with exit code 1.
        var (code, _, error) = await RunServerAsync(["--port", "0"]);
        Assert.Equal(1, code);
        Assert.Contains("--data-dir", error);

        // The listener keeps its port until the test ends, so the child process is certain to find
        // it in use.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        string data = Directory.CreateTempSubdirectory("deepdive-op-").FullName;
        (code, string output, error) = await RunServerAsync(["--port", port.ToString(), "--data-dir", data]);
        Assert.Equal(2, code);
        // Comparing the whole list of lines proves there is exactly one. The next check looks for
        // the indented "at" that begins each frame of a .NET stack trace.
        Assert.Equal([$"DeepDive.Server: port {port} on 127.0.0.1 is already in use"], error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", output + error);
    }

    [Fact]
    public async Task InJsonEveryLineTheServerWritesIsJsonFromWhereItListensToWhyItCannotStart()
    {
        string data = Directory.CreateTempSubdirectory("deepdive-op-").FullName;
        var psi = ServerProcess(["--port", "0", "--data-dir", data, "--log-format", "json"]);
        // The two stream handlers run on other threads while the test reads, hence a concurrent
        // queue. Each entry starts with a four-character mark, "out " or "err ", which the later
        // checks cut off with [4..] before parsing.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using (var p = new Process { StartInfo = psi })
        {
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue("out " + e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue("err " + e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                // Searches from the start of the queue each time, so a line that arrived before
                // the call is found too. On a timeout the exception carries everything captured so
                // far.
                async Task<string> LineWith(string text)
                {
                    var clock = Stopwatch.StartNew();
                    while (clock.Elapsed < TimeSpan.FromSeconds(60))
                    {
                        if (lines.FirstOrDefault(l => l.Contains(text)) is { } found) return found;
                        await Task.Delay(50);
                    }
                    throw new TimeoutException($"no line with '{text}' in: {string.Join("\n", lines)}");
                }
                string serving = await LineWith("Serving ");
                string address = Regex.Match(serving, @"at (http://127\.0\.0\.1:\d+)/ ").Groups[1].Value;
                using var http = new HttpClient { BaseAddress = new Uri(address + "/") };
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);
                // Waiting for this line makes sure a request line is among those checked as JSON
                // below.
                await LineWith("GET /healthz 200");
            }
            finally
            {
                // Waiting after the kill also lets the redirected streams run to their end, so the
                // queue is complete when it is checked.
                p.Kill(true);
                await p.WaitForExitAsync();
            }
        }
        // Failures before and after the command line is read: a taken port, a bad option, no store.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString();
        // In the second case the port is bad, so the command line is rejected, yet the usage text
        // must still come out as JSON. Bad options and a taken port exit with 2, a missing store
        // with 1.
        foreach (var (args, code, reason) in new (string[], int, string)[]
        {
            (["--port", port, "--data-dir", data, "--log-format", "json"], 2, $"port {port} on 127.0.0.1 is already in use"),
            (["--log-format", "json", "--port", "x"], 2, "usage: DeepDive.Server"),
            (["--port", "0", "--log-format", "json"], 1, "--data-dir"),
        })
        {
            var (exit, output, error) = await RunServerAsync(args);
            Assert.Equal(code, exit);
            Assert.Equal("", output);
            string only = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(reason, JsonMessage(only));
            // Joins the failure lines to the captured ones, so the loop at the end covers both.
            lines.Enqueue("err " + only);
        }
        Assert.Contains(lines, l => JsonMessage(l[4..]).StartsWith("Serving ", StringComparison.Ordinal));
        foreach (string line in lines)
            Assert.False(string.IsNullOrEmpty(JsonMessage(line[4..])), line);
    }

    /// <summary>The message of a JSON log line; throws when the line is not one.</summary>
    static string JsonMessage(string line)
    {
        // Parsing throws unless the line is one whole JSON value, and a missing Timestamp or
        // Message property throws as well.
        using var json = System.Text.Json.JsonDocument.Parse(line);
        Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("Timestamp").GetString()));
        return json.RootElement.GetProperty("Message").GetString()!;
    }

    /// <summary>
    /// Runs the server's assembly from the test's own output folder. The two environment variables
    /// are removed so that settings on the developer's machine cannot supply a store or a token and
    /// change the outcome.
    /// </summary>
    static ProcessStartInfo ServerProcess(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DeepDive.Server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DEEPDIVE_LEADERBOARD_POSTGRES");
        psi.Environment.Remove("DEEPDIVE_ADMIN_TOKEN");
        return psi;
    }

    static async Task<(int Code, string Output, string Error)> RunServerAsync(string[] args)
    {
        using var p = Process.Start(ServerProcess(args))!;
        // Both streams are read from before the wait: a child that fills an unread pipe would
        // block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw; }
        return (p.ExitCode, await output, await error);
    }

    [Fact]
    public async Task EachRequestIsOneLineWithTheClientAndNoSecretAndForwardedHeadersCountOnlyFromNamedProxies()
    {
        // The same requests are sent in both passes; only the trust in the loopback address
        // differs, so any change in the logged client comes from that.
        foreach (bool trusted in new[] { false, true })
        {
            var logs = new LogLines();
            var options = Sqlite(out _);
            options.RequestLog = true;
            options.LoggerProvider = logs;
            options.AdminToken = Token;
            if (trusted) options.TrustedProxies = [IPAddress.Loopback];
            await using (var server = await MakerServer.StartAsync(options))
            {
                using var http = Client(server);
                using var request = new HttpRequestMessage(HttpMethod.Get, $"api/leaderboard/players/{Player}/standing?board=week");
                request.Headers.Add("X-Forwarded-For", "203.0.113.7");
                (await http.SendAsync(request)).Dispose();
                (await http.GetAsync($"leaderboards?hl=es&player={Player}")).Dispose();
                using var admin = new HttpRequestMessage(HttpMethod.Get, $"api/leaderboard/admin/players/{Player}/entries");
                admin.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
                Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(admin)).StatusCode);
            }
            // Read after the block above has disposed the server. Other categories are left out of
            // the count, but the last check of the pass covers them too.
            var lines = logs.All.Where(l => l.Category == "DeepDive.Server.Requests").Select(l => l.Text).ToArray();
            Assert.Equal(3, lines.Length);
            string client = trusted ? "203.0.113.7" : "127.0.0.1";
            // The line shows the first six characters of the id and no query string. The answer is
            // 404 because this player has no score on the new server.
            Assert.Matches($@"^GET /api/leaderboard/players/{Regex.Escape(Player[..6])}…/standing 404 \d+\.\d ms {Regex.Escape(client)}$", lines[0]);
            // This request carried no forwarded header, so the client is the loopback address in
            // both passes.
            Assert.Matches(@"^GET /leaderboards 200 \d+\.\d ms 127\.0\.0\.1$", lines[1]);
            Assert.StartsWith($"GET /api/leaderboard/admin/players/{Player[..6]}…/entries 200", lines[2]);
            Assert.DoesNotContain(logs.All, l => l.Text.Contains(Player) || l.Text.Contains(Token));
        }
    }

    [Fact]
    public async Task UnderAPathBaseEveryLinkStylePictureAndRedirectStaysUnderIt()
    {
        var options = Sqlite(out _);
        options.PathBase = "/deepdive/";
        await using var server = await MakerServer.StartAsync(options);
        using var http = Client(server);
        var pages = new[] { "deepdive/", "deepdive/privacy?hl=es", "deepdive/leaderboards?hl=en", "deepdive/store/details?id=com.tidewater.deepdive", "deepdive/no/such/page" };
        var seen = new HashSet<string>();
        foreach (string page in pages)
        {
            string html = await (await http.GetAsync(page)).Content.ReadAsStringAsync();
            Assert.Contains("<base href=\"/deepdive/\">", html);
            foreach (Match m in LinkPattern().Matches(html))
            {
                string target = WebUtility.HtmlDecode(m.Groups["url"].Value);
                // Resolves the link as a browser does under the page's base tag. "Pages/site.css"
                // becomes "/deepdive/Pages/site.css", whereas "/Pages/site.css" would stay outside
                // the base and fail the next check.
                var resolved = new Uri(new Uri(server.BaseAddress, "/deepdive/"), target);
                Assert.StartsWith("/deepdive/", resolved.AbsolutePath);
                // Pages share many links, and each distinct address is fetched only once.
                if (!seen.Add(resolved.PathAndQuery)) continue;
                using var r = await http.GetAsync(resolved);
                Assert.True(r.StatusCode is HttpStatusCode.OK, $"{page}: {target} → {resolved.PathAndQuery} answered {(int)r.StatusCode}");
            }
        }
        // These two also prove that the pattern found links; with no matches the loop would pass
        // without checking anything.
        Assert.Contains("/deepdive/Pages/site.css", seen);
        Assert.Contains("/deepdive/Media/ICON_CoralRush.png", seen);
        using var redirect = await http.GetAsync("deepdive/go/try-new-game");
        Assert.Equal("/deepdive/store/details?id=com.tidewater.coralrush", redirect.Headers.Location?.OriginalString);
        // The catalogue's links (trailers, icons, store pages) are under it too.
        string catalogue = await http.GetStringAsync("deepdive/Data/AdData.csv");
        Assert.Contains(server.BaseAddress.ToString().TrimEnd('/') + "/deepdive/Media/", catalogue);
        // The host comes directly before the folder in this text, so a link under the path base
        // cannot match it.
        Assert.DoesNotContain(server.BaseAddress.ToString().TrimEnd('/') + "/Media/", catalogue);
    }

    /// <summary>
    /// Matches only non-empty values in double quotes.
    /// </summary>
    [GeneratedRegex("(?:href|src)=\"(?<url>[^\"]+)\"")]
    private static partial Regex LinkPattern();

    [Fact]
    public async Task TheOperatorListsDeletesBansAndUnbansWithTheTokenAndNobodyElseCan()
    {
        var options = Sqlite(out _);
        options.AdminToken = Token;
        await using var server = await MakerServer.StartAsync(options);
        using var http = Client(server);
        // A null token sends no Authorization header at all, which differs from sending an empty
        // one.
        async Task<HttpResponseMessage> Admin(HttpMethod method, string path, string? token = Token)
        {
            using var request = new HttpRequestMessage(method, "api/leaderboard/admin/" + path);
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return await http.SendAsync(request);
        }
        Assert.Equal(HttpStatusCode.NoContent, await Seeding.ScoreAsync(http, Me, 500));
        Assert.Equal(HttpStatusCode.NoContent, await Seeding.ScoreAsync(http, Rival, 300));

        // Covers no header, an empty token, one character too many, one too few, and the right
        // token behind another scheme's name.
        foreach (string? wrong in new[] { null, "", Token + "x", Token[..^1], "Basic " + Token })
            Assert.Equal(HttpStatusCode.Unauthorized, (await Admin(HttpMethod.Get, $"players/{Player}/entries", wrong)).StatusCode);
        // The token in the address is no token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync($"api/leaderboard/admin/players/{Player}/entries?token={Token}")).StatusCode);

        string listed = await (await Admin(HttpMethod.Get, $"players/{Player}/entries")).Content.ReadAsStringAsync();
        // One score makes two entries, one on the all-time board and one on the board named by the
        // week's first day.
        Assert.Contains("\"board\":\"all\"", listed);
        string monday = LeaderboardWeek.StartOf(DateTimeOffset.UtcNow).ToString("yyyy-MM-dd");
        Assert.Contains($"\"board\":\"{monday}\"", listed);
        Assert.Contains("\"banned\":null", listed);

        Assert.Equal(HttpStatusCode.NoContent, (await Admin(HttpMethod.Delete, $"players/{Player}/entries/{monday}")).StatusCode);
        // The entry is already gone, so repeating the deletion gives 404. The next date is a
        // Tuesday and names no week's board, so it gets 400 instead.
        Assert.Equal(HttpStatusCode.NotFound, (await Admin(HttpMethod.Delete, $"players/{Player}/entries/{monday}")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Admin(HttpMethod.Delete, $"players/{Player}/entries/2026-12-22")).StatusCode);
        Assert.DoesNotContain("Pulpo", await http.GetStringAsync("api/leaderboard/top?board=week"));
        Assert.Contains("Pulpo", await http.GetStringAsync("api/leaderboard/top?board=all"));

        Assert.Equal(HttpStatusCode.NoContent, (await Admin(HttpMethod.Put, $"players/{Player}/ban?reason=cheating")).StatusCode);
        Assert.DoesNotContain("Pulpo", await http.GetStringAsync("api/leaderboard/top?board=all"));
        // With the banned player's 500 hidden, the rival's 300 moves up to first.
        Assert.Equal(1, (await StandingOf(http, Rival.Id)));
        // The post itself is refused, and the seeding helper hands back that status without
        // polling for a check.
        Assert.Equal(HttpStatusCode.Forbidden, await Seeding.ScoreAsync(http, Me, 900));
        Assert.Contains("\"reason\":\"cheating\"", await (await Admin(HttpMethod.Get, $"players/{Player}/entries")).Content.ReadAsStringAsync());

        Assert.Equal(HttpStatusCode.NoContent, (await Admin(HttpMethod.Delete, $"players/{Player}/ban")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Admin(HttpMethod.Delete, $"players/{Player}/ban")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, await Seeding.ScoreAsync(http, Me, 100));
        // Rank 2 shows that lifting the ban did not bring the old score back: the new 100 is below
        // the rival's 300, while 500 would have been first.
        Assert.Equal(2, await StandingOf(http, Player));
    }

    [Fact]
    public async Task WithoutATokenThereIsNoModerationApi()
    {
        await using var server = await MakerServer.StartAsync(Sqlite(out _));
        using var http = Client(server);
        using var request = new HttpRequestMessage(HttpMethod.Get, $"api/leaderboard/admin/players/{Player}/entries");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "");
        // With a token configured a bad one gets 401; here the answer is 404, as for a path that
        // does not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await http.SendAsync(request)).StatusCode);
    }

    static async Task<int> StandingOf(HttpClient http, string player)
    {
        string json = await http.GetStringAsync($"api/leaderboard/players/{player}/standing?board=all");
        // Without a numeric rank the group is empty and the parse throws, so the test fails rather
        // than reading a false rank.
        return int.Parse(Regex.Match(json, "\"rank\":(\\d+)").Groups[1].Value);
    }
}
