using System.Diagnostics;
using System.Text.Json;
using DeepDive.Autoplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Net;
using DeepDive.Platform.Storage;
using DeepDive.Server;
using DeepDive.Services;
using DeepDive.Site.Contract;
using DeepDive.Tests.Scenes;
using static DeepDive.Tests.Scenes.RunSteps;

namespace DeepDive.Tests.Services;

/// <summary>The leaderboard question and the runs it lets through, on the real scene against the maker's real server, which replays them.</summary>
public sealed class LeaderboardScenarioTests : IAsyncLifetime
{
    /// <summary>Only the leaderboard's requests reach the network; the probe is answered and downloads never are.</summary>
    sealed class SubmissionsOnly(IHttpClient real) : IHttpClient
    {
        public int sent;

        public void Send(HttpRequest request)
        {
            if (!request.url.Contains("/" + LeaderboardApi.BasePath + "/", StringComparison.Ordinal)) { ProbeOnlyHttpClient.instance.Send(request); return; }
            if (request.verb == HttpVerb.Post) Interlocked.Increment(ref sent);
            real.Send(request);
        }
    }

    sealed class FakeOpener : IUrlOpener
    {
        public readonly List<Uri> opened = new();
        public void Open(Uri address) => opened.Add(address);
    }

    string _dataDir = "";
    MakerServer _server = null!;
    HttpClientTransport _transport = null!;
    TrackedHttpClient _tracked = null!;
    /// <summary>How long the server may take to answer, or to check a run, before the test counts it lost.</summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    readonly MemoryPreferenceStore _prefs = new();

    public async Task InitializeAsync()
    {
        _dataDir = Directory.CreateTempSubdirectory("deepdive-board-").FullName;
        _server = await MakerServer.StartAsync(new MakerServerOptions { DataDir = _dataDir });
        _transport = new HttpClientTransport();
        _tracked = new TrackedHttpClient(_transport) { watch = "/status" };
    }

    /// <summary>
    /// The order matters: the server stops first, then the SQLite pools are cleared, because pooled
    /// connections keep the database file open and an open file can stop the directory from being
    /// deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        _transport.Dispose();
        await _server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dataDir, true);
    }

    /// <summary>A start of the game on the kept preferences ("the next start" when called again).</summary>
    SceneFixture Start(IHttpClient client) => new(beforeBuild: () =>
    {
        // The store is set first, because StoreKeysControl on the next line writes into it. In the
        // same way the site's address is set before UseMakerSite. The fixed user name makes the
        // suggested name the same on any machine.
        Prefs.Store = _prefs;
        StoreKeysControl();
        Http.client = client;
        MakerSite.address = _server.BaseAddress;
        ExternalLinks.UseMakerSite();
        LeaderboardChoice.systemUserName = "ana.diver";
    });

    /// <summary>A run played as a player's input would play it (the autoplayer), to the game-over screen: the score it shows.</summary>
    static int RunToGameOver(SceneFixture f, float dive, int seed)
    {
        if (!f.s.menu.gameObject.activeSelf)
        {
            f.Click(f.s.gameOverMenuButton);
            Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf, 300), "back on the title");
            f.Seconds(0.5f);
        }
        Rng.Seed(seed);
        var bot = new Autoplayer(f.s) { surfaceAfter = dive, backToMenu = false };
        f.host.beforeStep = () => bot.Drive(f.host.input, f.host.frameTime);
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 60 * 300), "the run ends on the game-over screen");
        f.host.beforeStep = null;
        f.Seconds(0.8f);
        return f.s.score.GetScore();
    }

    /// <summary>
    /// One step with the key down and one with it up, so that repeated taps of the same key count
    /// as separate presses.
    /// </summary>
    static void Tap(SceneFixture f, Key k)
    {
        f.host.SetKey(k, true);
        f.host.Step();
        f.host.SetKey(k, false);
        f.host.Step();
    }

    static void Type(SceneFixture f, string text)
    {
        foreach (char c in text) f.host.input.AddTyped(c);
        f.host.Step();
        // Cleared by hand after the step, or the next step would read the same characters again.
        f.host.input.typedCount = 0;
    }

    /// <summary>Steps the game until the sender has nothing on its way. Each frame waits for the answers it asked for, and a
    /// run the server says it is still checking is waited for there, so the sender's next look finds it done.</summary>
    void UntilDelivered(SceneFixture f)
    {
        for (int frame = 0; frame < 60 * 60 && (f.s.leaderboardSender.delivering || Prefs.HasKey(StoredKeys.LeaderboardRuns)); frame++)
        {
            Frame(f);
            if (_tracked.watched is { isDone: true } status)
            {
                _tracked.watched = null;
                if (State(status.data) == SubmissionJson.StatusChecking) WaitForCheck(status.url);
            }
        }
        Assert.False(f.s.leaderboardSender.delivering, "the submission was answered");
    }

    /// <summary>One frame, and the answers to what it sent.</summary>
    void Frame(SceneFixture f)
    {
        f.host.Step();
        Assert.True(_tracked.WaitForAnswers(Patience), "the server answered");
    }

    static string? State(byte[]? json)
    {
        if (json == null) return null;
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.TryGetProperty(SubmissionJson.StatusField, out var v) ? v.GetString() : null;
    }

    /// <summary>Until the server's checker has replayed the run: its status no longer says checking.</summary>
    static void WaitForCheck(string statusUrl)
    {
        using var http = new HttpClient();
        var clock = Stopwatch.StartNew();
        while (State(http.GetByteArrayAsync(statusUrl).GetAwaiter().GetResult()) == SubmissionJson.StatusChecking)
        {
            Assert.True(clock.Elapsed < Patience, "the server checked the run");
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Asks the server's own API with a separate client, so it works while the game is offline and
    /// does not add to the sent count.
    /// </summary>
    async Task<(string Name, int Score)[]> Board()
    {
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        using var json = JsonDocument.Parse(await http.GetStringAsync(LeaderboardApi.BasePath + "/top?board=all"));
        return json.RootElement.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt32())).ToArray();
    }

    [Fact]
    public async Task A_first_new_best_asks_once_and_yes_sends_its_run_and_every_later_one_and_the_game_shows_the_verified_rank()
    {
        var client = new SubmissionsOnly(_tracked);
        using (var f = Start(client))
        {
            var prompt = f.s.leaderboardPrompt;
            int first = RunToGameOver(f, 6f, 5);
            Assert.True(first > 0, "the first run scored");
            Assert.True(prompt.isAsking);
            Assert.Equal("anadiver", prompt.nameField!.text); // the desktop user's name, made a valid one
            Assert.Equal(0, client.sent);

            // The player types their own name over it, with the keyboard.
            f.Click(prompt.nameField);
            for (int i = 0; i < "anadiver".Length; i++) Tap(f, Key.Backspace);
            Type(f, "Ana Buzó");
            Assert.Equal("Ana Buzó", prompt.nameField.text);
            f.Click(prompt.yesButton!);
            Assert.False(prompt.isAsking);
            UntilDelivered(f);
            Assert.Equal([("Ana Buzó", first)], await Board());
            Assert.Equal(first, LeaderboardSender.lastVerified?.score);
            Assert.Equal((1, 1, 1), (LeaderboardSender.lastVerified!.rank, LeaderboardSender.lastVerified.weekRank, LeaderboardSender.lastVerified.players));
            f.host.Step();
            Assert.Contains(f.s.gameOver.GetComponent<VerifiedRank>()!.text!.text, new[] { "Verified: #1 this week, #1 of 1 all time", "Comprobada: puesto 1 esta semana, 1 de 1 de siempre" });

            // Every later run goes, without a question; the board keeps the best.
            int second = RunToGameOver(f, 12f, 8);
            Assert.False(prompt.isAsking);
            UntilDelivered(f);
            int third = RunToGameOver(f, 1f, 9);
            UntilDelivered(f);
            Assert.Equal(3, client.sent);
            Assert.Equal([("Ana Buzó", Math.Max(first, Math.Max(second, third)))], await Board());

            // The title's leaderboard opens the page for this player, in the game's language.
            var opener = new FakeOpener();
            ExternalLinks.opener = opener;
            f.Click(f.s.gameOverMenuButton);
            Assert.True(f.host.StepUntil(() => f.s.menuButtons[3].IsInteractable(), 300));
            f.Click(f.s.menuButtons[3]);
            var page = Assert.Single(opener.opened);
            Assert.Contains(LeaderboardApi.PlayerParameter + "=" + LeaderboardChoice.publicId, page.Query);
            using var http = new HttpClient();
            string html = await http.GetStringAsync(page);
            Assert.Contains("<tr class=\"you\" aria-current=\"true\"><td class=\"rank\">1</td><td class=\"name\">Ana Buzó</td>", html);
        }
    }

    [Fact]
    public async Task No_sends_nothing_then_or_later_and_is_not_asked_again()
    {
        var client = new SubmissionsOnly(_tracked);
        using var f = Start(client);
        var prompt = f.s.leaderboardPrompt;
        Assert.True(RunToGameOver(f, 6f, 5) > 0);
        Assert.True(prompt.isAsking);
        // The question opens on No: an Enter pressed by habit at the game over publishes no name.
        Assert.Same(prompt.noButton, f.s.events.focused);
        Tap(f, Key.Enter);
        Assert.False(prompt.isAsking);
        Assert.Equal(LeaderboardChoice.No, Prefs.GetInt(StoredKeys.LeaderboardAnswer));

        RunToGameOver(f, 12f, 8);
        Assert.False(prompt.isAsking);
        f.Seconds(1f);
        Assert.Equal(0, client.sent);
        Assert.Empty(await Board());
        Assert.False(Prefs.HasKey(StoredKeys.LeaderboardRuns));

        // Without a yes the page opens without the player's id: nothing of theirs leaves the machine.
        var opener = new FakeOpener();
        ExternalLinks.opener = opener;
        f.Click(f.s.gameOverMenuButton);
        Assert.True(f.host.StepUntil(() => f.s.menuButtons[3].IsInteractable(), 300));
        f.Click(f.s.menuButtons[3]);
        Assert.DoesNotContain(LeaderboardApi.PlayerParameter + "=", Assert.Single(opener.opened).Query);
    }

    [Fact]
    public async Task A_run_the_server_did_not_get_waits_in_the_preferences_and_goes_at_the_next_start()
    {
        int score;
        using (var f = Start(OfflineHttpClient.instance))
        {
            score = RunToGameOver(f, 6f, 5);
            f.Click(f.s.leaderboardPrompt.yesButton!);
            f.Seconds(0.5f);
            Assert.True(Prefs.HasKey(StoredKeys.LeaderboardRuns), "the run waits in the preferences");
            Assert.Contains(f.log.Entries, e => e.Message.Contains("goes again at the next start"));
        }
        Assert.Empty(await Board());

        using (var f = Start(new SubmissionsOnly(_tracked)))
        {
            UntilDelivered(f);
            Assert.Equal([("anadiver", score)], await Board());
        }
    }

    [Fact]
    public async Task Delete_my_scores_in_settings_takes_a_second_press_and_takes_the_player_off_the_board()
    {
        using var f = Start(new SubmissionsOnly(_tracked));
        int scored = RunToGameOver(f, 6f, 5);
        f.Click(f.s.leaderboardPrompt.yesButton!);
        UntilDelivered(f);
        Assert.Equal([("anadiver", scored)], await Board());
        string id = LeaderboardChoice.publicId;

        f.Click(f.s.gameOverMenuButton);
        Assert.True(f.host.StepUntil(() => f.s.menuButtons[2].IsInteractable(), 300));
        f.Click(f.s.menuButtons[2]);
        f.Seconds(0.8f);
        var row = f.s.leaderboardSettings;
        Assert.True(row.sendToggle!.isOn);
        f.Click(row.deleteButton!);
        Assert.Contains(row.deleteLabel!.text, new[] { "Sure? Press again", "¿Seguro? Pulsa otra vez" });
        // One press alone deletes nothing, and the question lapses.
        f.Seconds(row.confirmSeconds + 0.5f);
        Assert.Contains(row.deleteLabel.text, new[] { "Delete my leaderboard scores", "Borrar mis puntuaciones del servidor" });
        Assert.Equal([("anadiver", scored)], await Board());

        f.Click(row.deleteButton!);
        f.Click(row.deleteButton!);
        for (int frame = 0; frame < 600 && f.s.leaderboardSender.deletion != LeaderboardSender.DeletionState.Deleted; frame++) Frame(f);
        Assert.Equal(LeaderboardSender.DeletionState.Deleted, f.s.leaderboardSender.deletion);
        f.host.Step();
        Assert.Contains(row.deleteLabel.text, new[] { "Deleted from the server", "Borradas del servidor" });
        Assert.Empty(await Board());
        // Nothing more goes until the player says yes again, and then under a new id.
        Assert.False(row.sendToggle.isOn);
        Assert.False(LeaderboardChoice.sends);
        Assert.NotEqual(id, LeaderboardChoice.publicId);
    }
}
