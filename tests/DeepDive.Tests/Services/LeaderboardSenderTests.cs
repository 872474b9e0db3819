using DeepDive.Platform.Net;
using DeepDive.Platform.Storage;
using DeepDive.Services;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Services;

/// <summary>What the sender does with each kind of answer: a waiting run is kept until the server has it or can never take it.</summary>
public class LeaderboardSenderTests
{
    /// <summary>Answers every submission at once with one status; the probe's HEAD as the fixture's client does.</summary>
    sealed class Answering(int status) : IHttpClient
    {
        public int posts;

        public void Send(HttpRequest request)
        {
            if (request.verb != HttpVerb.Post) { ProbeOnlyHttpClient.instance.Send(request); return; }
            posts++;
            int generation = request.Begin();
            bool ok = status is >= 200 and < 300;
            request.Complete(generation, ok, status, ok ? [] : null, ok ? null : $"HTTP {status}");
        }
    }

    const string Run = "UnVuIGJ5dGVz";

    [Theory]
    [InlineData(202, false, false)] // delivered
    [InlineData(409, false, false)] // the server had it already
    [InlineData(400, false, false)] // refused for good: sending it again cannot help
    [InlineData(422, false, false)]
    [InlineData(408, true, false)]  // the server timed out: it goes again at the next start
    [InlineData(429, true, true)]   // too many this minute: it waits, then goes again
    [InlineData(503, true, true)]   // the server's queue is full: the same
    [InlineData(500, true, false)]
    [InlineData(0, true, false)]    // no answer at all
    public void A_waiting_run_is_forgotten_only_once_delivered_or_refused_for_good(int status, bool keptWaiting, bool triesAgainSoon)
    {
        var client = new Answering(status);
        using var f = new SceneFixture(beforeBuild: () =>
        {
            Http.client = client;
            Prefs.SetInt(StoredKeys.LeaderboardAnswer, LeaderboardChoice.Yes);
            Prefs.SetString(StoredKeys.LeaderboardName, "Ana");
            Prefs.SetString(StoredKeys.LeaderboardRuns, Run);
        });
        f.host.Step();
        f.host.Step();
        Assert.Equal(1, client.posts);
        Assert.Equal(triesAgainSoon, f.s.leaderboardSender.delivering);
        Assert.Equal(keptWaiting ? Run : "", Prefs.GetString(StoredKeys.LeaderboardRuns));
    }

    /// <summary>Keeps each submission until the test answers it.</summary>
    sealed class Holding : IHttpClient
    {
        public readonly List<(HttpRequest request, int generation, string run)> held = new();

        public void Send(HttpRequest request)
        {
            if (request.verb != HttpVerb.Post) { ProbeOnlyHttpClient.instance.Send(request); return; }
            // The sender reuses its request: the run is read as it goes out.
            var bytes = System.Text.Json.JsonDocument.Parse(request.body!).RootElement.GetProperty("run").GetBytesFromBase64();
            held.Add((request, request.Begin(), System.Text.Encoding.UTF8.GetString(bytes)));
        }

        public string Run(int i) => held[i].run;

        public void Answer(int i, int status) => held[i].request.Complete(held[i].generation, status is >= 200 and < 300, status,
            status is >= 200 and < 300 ? [] : null, $"HTTP {status}");
    }

    static string Waiting(params string[] runs) => string.Join(' ', runs.Select(r => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(r))));

    static SceneFixture Sending(IHttpClient client, string? waiting, int answer = LeaderboardChoice.Yes) => new(beforeBuild: () =>
    {
        Http.client = client;
        Prefs.SetInt(StoredKeys.LeaderboardAnswer, answer);
        Prefs.SetString(StoredKeys.LeaderboardName, "Ana");
        if (waiting != null) Prefs.SetString(StoredKeys.LeaderboardRuns, waiting);
    });

    [Fact]
    public void One_submission_at_a_time_oldest_first_and_a_run_that_came_meanwhile_goes_next()
    {
        var client = new Holding();
        using var f = Sending(client, Waiting("run ten"));
        f.host.Step();
        Assert.Single(client.held);
        LeaderboardSender.Queue(System.Text.Encoding.UTF8.GetBytes("run twenty"));
        LeaderboardSender.SendWaiting();
        f.host.Step();
        Assert.Single(client.held); // still one on its way
        Assert.Equal(Waiting("run ten", "run twenty"), Prefs.GetString(StoredKeys.LeaderboardRuns));

        client.Answer(0, 202);
        f.host.Step();
        Assert.Equal(2, client.held.Count);
        Assert.Equal(("run ten", "run twenty"), (client.Run(0), client.Run(1)));
        Assert.Equal(Waiting("run twenty"), Prefs.GetString(StoredKeys.LeaderboardRuns)); // the first delivered, the second still waits
        client.Answer(1, 202);
        f.host.Step();
        Assert.False(Prefs.HasKey(StoredKeys.LeaderboardRuns));
    }

    [Fact]
    public void Without_the_players_yes_nothing_is_kept_or_sent()
    {
        var client = new Holding();
        using var f = Sending(client, waiting: null, answer: LeaderboardChoice.No);
        LeaderboardSender.SendHeld();
        LeaderboardSender.SendWaiting();
        f.host.Step();
        Assert.False(Prefs.HasKey(StoredKeys.LeaderboardRuns));
        Assert.Empty(client.held);
    }

    [Fact]
    public void At_most_a_few_runs_wait_and_the_oldest_goes_first()
    {
        using var f = Sending(OfflineHttpClient.instance, waiting: null, answer: LeaderboardChoice.No);
        for (int i = 0; i < LeaderboardSender.MaxWaiting + 3; i++) LeaderboardSender.Queue(System.Text.Encoding.UTF8.GetBytes($"run {i}"));
        Assert.Equal(Waiting(Enumerable.Range(3, LeaderboardSender.MaxWaiting).Select(i => $"run {i}").ToArray()), Prefs.GetString(StoredKeys.LeaderboardRuns));
    }

    [Fact]
    public void A_run_waiting_to_be_sent_is_on_disk_at_once()
    {
        var dir = Directory.CreateTempSubdirectory("dd-sender-").FullName;
        try
        {
            var path = Path.Combine(dir, "prefs.txt");
            var client = new Holding();
            using var f = new SceneFixture(beforeBuild: () =>
            {
                Prefs.Store = new FilePreferenceStore(path);
                Http.client = client;
                Prefs.SetInt(StoredKeys.LeaderboardAnswer, LeaderboardChoice.Yes);
                Prefs.SetString(StoredKeys.LeaderboardName, "Ana");
            });
            f.host.Step();
            // Between two frames, as a game-over screen submits: a kill before the frame's end must not lose it.
            LeaderboardSender.Queue(System.Text.Encoding.UTF8.GetBytes("run 77"));
            Assert.Equal(Waiting("run 77"), new FilePreferenceStore(path).GetString(StoredKeys.LeaderboardRuns));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_older_builds_waiting_best_score_is_dropped_quietly_and_the_rest_of_its_file_kept()
    {
        var dir = Directory.CreateTempSubdirectory("dd-sender-").FullName;
        try
        {
            // As the builds that sent a bare score left it: a yes, a name, and a best still to go.
            var path = Path.Combine(dir, "prefs.txt");
            File.WriteAllText(path, "deepdive-prefs\t1\nint\tLeaderboardAnswer\t1\nstring\tLeaderboardName\tAna\nint\tLeaderboardPending\t1234\n"
                + "int\tMoney\t250\nend\t4\n");
            var client = new Holding();
            using var f = new SceneFixture(beforeBuild: () =>
            {
                Prefs.Store = new FilePreferenceStore(path);
                Http.client = client;
            });
            f.host.Step();
            f.host.Step();
            var disk = new FilePreferenceStore(path);
            Assert.False(disk.HasKey(StoredKeys.LeaderboardPending));
            Assert.Equal((250, LeaderboardChoice.Yes, "Ana"), (disk.GetInt(StoredKeys.Money, -1), disk.GetInt(StoredKeys.LeaderboardAnswer, -1), disk.GetString(StoredKeys.LeaderboardName)));
            Assert.Empty(client.held); // a number is no run: nothing goes
            Assert.Equal(["prefs.txt"], Directory.GetFiles(dir).Select(Path.GetFileName)); // read as it was, not set aside as damaged
            Assert.DoesNotContain(f.log.Entries, e => e.Level != DeepDive.Platform.Diagnostics.LogLevel.Info);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
