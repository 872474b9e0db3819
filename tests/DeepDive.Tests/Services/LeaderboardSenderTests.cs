using DeepDive.Platform.Net;
using DeepDive.Platform.Storage;
using DeepDive.Services;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Services;

/// <summary>What the sender does with each kind of answer: a waiting best is kept until the server has it or can never take it.</summary>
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

    [Theory]
    [InlineData(200, false)] // delivered
    [InlineData(400, false)] // refused for good: sending it again cannot help
    [InlineData(422, false)]
    [InlineData(408, true)]  // the server timed out: it goes again
    [InlineData(429, true)]  // too many at once: it goes again
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(0, true)]    // no answer at all
    public void A_waiting_best_is_forgotten_only_once_delivered_or_refused_for_good(int status, bool keptWaiting)
    {
        var client = new Answering(status);
        using var f = new SceneFixture(beforeBuild: () =>
        {
            Http.client = client;
            Prefs.SetInt(StoredKeys.LeaderboardAnswer, LeaderboardChoice.Yes);
            Prefs.SetString(StoredKeys.LeaderboardName, "Ana");
            Prefs.SetInt(StoredKeys.LeaderboardPending, 42);
        });
        f.host.Step();
        f.host.Step();
        Assert.Equal(1, client.posts);
        Assert.False(f.s.leaderboardSender.delivering);
        Assert.Equal(keptWaiting, Prefs.HasKey(StoredKeys.LeaderboardPending));
        if (keptWaiting) Assert.Equal(42, Prefs.GetInt(StoredKeys.LeaderboardPending));
    }
}
