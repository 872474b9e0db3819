/*
 * Posts signed run recordings over HTTP to a server started for the test, then checks the verdict
 * each gets and what the weekly board lists. A run comes from RunReplayTests.Play, is signed and
 * wrapped by a Sender, posted by SendAsync, followed by CheckedAsync until its status leaves
 * "checking", and read back through BoardAsync. xUnit builds a new instance for each test case and
 * awaits InitializeAsync before it and DisposeAsync after it, so a case starts with its own data
 * folder and an empty board. The check runs after the post is answered, so a test that expects a
 * run on the board must await its verdict first.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DeepDive.Runs;
using DeepDive.Server;
using DeepDive.Site.Contract;
using DeepDive.Tests.Runs;

namespace DeepDive.Tests.Services;

/// <summary>
/// The maker's real server, replaying runs in the game's own library: what an attacker sends instead of a run
/// is refused and never shows on the page; genuine runs of any length show with the score they make.
/// </summary>
public sealed class VerifiedRunTests : IAsyncLifetime
{
    string _dataDir = "";
    MakerServer _server = null!;
    HttpClient _http = null!;

    /// <summary>
    /// The order matters: the server's options need the folder, and the client needs the address
    /// the started server reports.
    /// </summary>
    public async Task InitializeAsync()
    {
        _dataDir = Directory.CreateTempSubdirectory("deepdive-verified-").FullName;
        _server = await MakerServer.StartAsync(new MakerServerOptions { DataDir = _dataDir, RunCheckers = 2 });
        _http = new HttpClient { BaseAddress = _server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        // Pooled SQLite connections keep the database file open after the server has stopped, and
        // on Windows an open file makes the recursive delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dataDir, true);
    }

    /// <summary>
    /// One player identity: a key pair and the name that is signed with each run. Posts from the
    /// same Sender share a public key, a new Sender brings a new one, and the Sender owns its key
    /// and disposes it.
    /// </summary>
    sealed class Sender(string name) : IDisposable
    {
        public readonly ECDsa key = PlayerKeys.Create();
        public readonly string name = name;

        public HttpContent Body(byte[] run)
        {
            // The signature covers the name together with the run, so the name and bytes encoded
            // in the body must be the same ones given to SubmissionMessage.
            var content = new ByteArrayContent(SubmissionJson.Encode(name, PlayerKeys.PublicKey(key), run, PlayerKeys.Sign(key, PlayerKeys.SubmissionMessage(name, run))));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            return content;
        }

        public void Dispose() => key.Dispose();
    }

    /// <summary>
    /// The id is read only from a 202 answer and is null for every other status, so callers assert
    /// the status before they use the id.
    /// </summary>
    async Task<(HttpStatusCode Status, string? Id)> SendAsync(Sender who, byte[] run)
    {
        using var r = await _http.PostAsync(LeaderboardApi.RunsPath, who.Body(run));
        string? id = r.StatusCode == HttpStatusCode.Accepted
            ? JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString() : null;
        return (r.StatusCode, id);
    }

    /// <summary>
    /// Asks for the status every 25 ms for up to 60 seconds. When time runs out it returns the last
    /// answer, still "checking", so the caller's assertion fails with that JSON instead of the test
    /// hanging.
    /// </summary>
    async Task<JsonElement> CheckedAsync(string id)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var json = JsonDocument.Parse(await _http.GetStringAsync(LeaderboardApi.RunStatusPath(id))).RootElement.Clone();
            if (json.GetProperty("status").GetString() != SubmissionJson.StatusChecking || DateTime.UtcNow > until) return json;
            await Task.Delay(25);
        }
    }

    /// <summary>
    /// ToArray copies the entries while the JSON document is still open; a lazy sequence would be
    /// read after the using had disposed it.
    /// </summary>
    async Task<(string Name, int Score)[]> BoardAsync()
    {
        using var json = JsonDocument.Parse(await _http.GetStringAsync(LeaderboardApi.BasePath + "/top?board=week&count=100"));
        return json.RootElement.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt32())).ToArray();
    }

    /// <summary>
    /// Encoding and decoding gives a deep copy, so changing the score or a byte of the buildId
    /// array leaves the source tape as it was.
    /// </summary>
    static RunTape Copy(RunTape t) => RunTape.Decode(t.Encode(), out _)!;

    [Fact]
    public async Task Forged_edited_truncated_reused_and_other_build_runs_are_refused_and_never_shown()
    {
        var (tape, shown) = RunReplayTests.Play(new RunReplayTests.Case(11, 6f));
        byte[] genuine = tape.Encode();
        using var forger = new Sender("Forger");

        // A number instead of a run: the score endpoint is gone, and a score in the run's place is not a run.
        using (var number = await _http.PostAsync(LeaderboardApi.BasePath + "/scores",
                   new StringContent("{\"playerId\":\"0123456789abcdef\",\"name\":\"Forger\",\"score\":99999,\"version\":\"1\"}", Encoding.UTF8, "application/json")))
            Assert.True(number.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.MethodNotAllowed, number.StatusCode.ToString());
        using (var scoreAsRun = await _http.PostAsync(LeaderboardApi.RunsPath, new StringContent("{\"name\":\"Forger\",\"score\":99999}", Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.BadRequest, scoreAsRun.StatusCode);

        // Signed by the forger, so they pass the door; the replay refuses each with its reason.
        var edited = Copy(tape);
        edited.score = 99999;
        var otherBuild = Copy(tape);
        // XOR with 0xFF changes the byte whatever its value. Both edited tapes are encoded after
        // the change, so they are refused for their contents and not for their checksum.
        otherBuild.buildId[0] ^= 0xFF;
        // The bytes are cloned because the genuine array is posted untouched further down. One bit
        // is then flipped in the encoded form, which the checksum no longer matches.
        byte[] flipped = (byte[])genuine.Clone();
        flipped[flipped.Length / 2] ^= 0x10;
        var attacks = new (string What, byte[] Run, string Refusal)[]
        {
            ("an edited score", edited.Encode(), "edited-result"),
            ("an edited byte", flipped, "bad-checksum"),
            ("a truncated run", genuine[..(genuine.Length * 2 / 3)], "truncated"),
            ("another build's run", otherBuild.Encode(), "other-build"),
            ("not a run at all", RandomNumberGenerator.GetBytes(2000), "not-a-run"),
        };
        foreach (var (what, run, refusal) in attacks)
        {
            var (status, id) = await SendAsync(forger, run);
            Assert.True(status == HttpStatusCode.Accepted, $"{what}: {status}");
            var verdict = await CheckedAsync(id!);
            Assert.True(verdict.GetProperty("status").GetString() == "refused", $"{what}: {verdict}");
            // Only the start of the reason is compared, so any detail after the code does not
            // matter here.
            Assert.StartsWith(refusal, verdict.GetProperty("reason").GetString());
        }
        // All five verdicts are in by now, so an empty board means the runs were refused, not that
        // they are still waiting.
        Assert.Empty(await BoardAsync());

        // The genuine run counts, with the score the game showed, once: the same bytes again are refused from anyone.
        using var player = new Sender("Marina");
        var first = await SendAsync(player, genuine);
        var ok = await CheckedAsync(first.Id!);
        Assert.Equal(("verified", shown), (ok.GetProperty("status").GetString(), ok.GetProperty("score").GetInt32()));
        // A repeat is answered with 409 at the post itself, so there is no verdict to wait for.
        // The second repeat has another name, key and signature, which shows that the run's bytes
        // decide and not the sender.
        Assert.Equal(HttpStatusCode.Conflict, (await SendAsync(player, genuine)).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await SendAsync(forger, genuine)).Status);
        Assert.Equal([("Marina", shown)], await BoardAsync());

        string page = await _http.GetStringAsync("/leaderboards?hl=en&board=week");
        Assert.Contains("Marina", page);
        Assert.DoesNotContain("Forger", page);
        // The edited score 99999 would appear on the English page with a thousands separator.
        Assert.DoesNotContain("99,999", page);
        // Its replay downloads as the very bytes that were verified.
        Assert.Equal(genuine, await _http.GetByteArrayAsync(LeaderboardApi.RunFilePath(first.Id!)));
    }

    [Fact]
    public async Task A_fresh_key_per_post_does_not_get_past_the_address_limit()
    {
        var (tape, _) = RunReplayTests.Play(new RunReplayTests.Case(3, 2f));
        int accepted = 0, limited = 0;
        for (int i = 0; i < 40; i++)
        {
            using var fresh = new Sender($"Fresh {i}");
            var run = Copy(tape);
            // A different score in each copy makes the bytes differ, so no post is turned down as
            // a repeat of an earlier one. The scores are also not what the tape makes, so the
            // replay has no reason to list them.
            run.score = 90000 + i;
            var (status, _) = await SendAsync(fresh, run.Encode());
            if (status == HttpStatusCode.Accepted) accepted++;
            if (status == HttpStatusCode.TooManyRequests) limited++;
        }
        // 30 accepted and 10 limited add up to the 40 posts, so no post got a third status. Every
        // post has its own key and name but comes from the same client address.
        Assert.Equal(30, accepted);
        Assert.Equal(10, limited);
        Assert.Empty(await BoardAsync());
    }

    [Fact]
    public async Task Genuine_runs_of_different_lengths_appear_after_their_check_with_the_score_they_make()
    {
        var cases = new[] { new RunReplayTests.Case(21, 1f), new RunReplayTests.Case(22, 8f, revive: "decline"), new RunReplayTests.Case(23, 25f, floorFrom: 3f, floorFor: 6f) };
        var expected = new List<(string, int)>();
        for (int i = 0; i < cases.Length; i++)
        {
            var (tape, shown) = RunReplayTests.Play(cases[i]);
            using var diver = new Sender($"Diver {i}");
            var (status, id) = await SendAsync(diver, tape.Encode());
            Assert.Equal(HttpStatusCode.Accepted, status);
            var verdict = await CheckedAsync(id!);
            Assert.True(verdict.GetProperty("status").GetString() == "verified", verdict.ToString());
            Assert.Equal(shown, verdict.GetProperty("score").GetInt32());
            expected.Add((diver.name, shown));
        }
        // Both sides are sorted by score and then by name, so the comparison covers the entries
        // and not the server's order, and equal scores cannot make it fail by chance.
        Assert.Equal(expected.OrderByDescending(e => e.Item2).ThenBy(e => e.Item1), (await BoardAsync()).OrderByDescending(e => e.Score).ThenBy(e => e.Name));
    }

    /// <summary>
    /// The first value is the page language; the remaining ones are gathered into the params array,
    /// and each must appear in the page as written.
    /// </summary>
    [Theory]
    [InlineData("en", "your public id", "the recording of the run", "Delete my leaderboard scores", "30 days")]
    [InlineData("es", "tu identificador público", "la grabación de la partida", "Borrar mis puntuaciones del servidor", "30 días")]
    public async Task The_privacy_page_says_what_is_sent_logged_and_kept_and_how_to_delete_it(string hl, params string[] says)
    {
        string page = await _http.GetStringAsync($"/privacy?hl={hl}");
        foreach (string s in says) Assert.Contains(s, page);
    }
}
