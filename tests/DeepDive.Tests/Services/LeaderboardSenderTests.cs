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
        public readonly List<(HttpRequest request, int generation, int score)> held = new();

        public void Send(HttpRequest request)
        {
            if (request.verb != HttpVerb.Post) { ProbeOnlyHttpClient.instance.Send(request); return; }
            // The sender reuses its request: the score is read as it goes out.
            int score = System.Text.Json.JsonDocument.Parse(request.body!).RootElement.GetProperty("score").GetInt32();
            held.Add((request, request.Begin(), score));
        }

        public int Score(int i) => held[i].score;

        public void Answer(int i, int status) => held[i].request.Complete(held[i].generation, status == 200, status, status == 200 ? [] : null, $"HTTP {status}");
    }

    static SceneFixture Sending(IHttpClient client, int? pending, int answer = LeaderboardChoice.Yes) => new(beforeBuild: () =>
    {
        Http.client = client;
        Prefs.SetInt(StoredKeys.LeaderboardAnswer, answer);
        Prefs.SetString(StoredKeys.LeaderboardName, "Ana");
        if (pending is int p) Prefs.SetInt(StoredKeys.LeaderboardPending, p);
    });

    [Fact]
    public void One_submission_at_a_time_and_a_better_best_that_came_meanwhile_goes_next()
    {
        var client = new Holding();
        using var f = Sending(client, pending: 10);
        f.host.Step();
        Assert.Single(client.held);
        LeaderboardSender.Submit(5); // lower than the one waiting: changes nothing
        Assert.Equal(10, Prefs.GetInt(StoredKeys.LeaderboardPending));
        LeaderboardSender.Submit(20);
        f.host.Step();
        Assert.Single(client.held); // still one on its way
        Assert.Equal(20, Prefs.GetInt(StoredKeys.LeaderboardPending));

        client.Answer(0, 200);
        f.host.Step();
        Assert.Equal(2, client.held.Count);
        Assert.Equal((10, 20), (client.Score(0), client.Score(1)));
        Assert.Equal(20, Prefs.GetInt(StoredKeys.LeaderboardPending)); // 10 delivered, 20 still waits
        client.Answer(1, 200);
        f.host.Step();
        Assert.False(Prefs.HasKey(StoredKeys.LeaderboardPending));
    }

    [Fact]
    public void Without_the_players_yes_nothing_is_kept_or_sent()
    {
        var client = new Holding();
        using var f = Sending(client, pending: null, answer: LeaderboardChoice.No);
        LeaderboardSender.Submit(30);
        f.host.Step();
        Assert.False(Prefs.HasKey(StoredKeys.LeaderboardPending));
        Assert.Empty(client.held);
    }

    [Fact]
    public void A_best_waiting_to_be_sent_is_on_disk_at_once()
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
            LeaderboardSender.Submit(77);
            Assert.Equal(77, new FilePreferenceStore(path).GetInt(StoredKeys.LeaderboardPending, -1));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
