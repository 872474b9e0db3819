/*
 * Talks to a running server over HTTP and checks its answers on consent and on rewards. An
 * impression goes through three requests: it is loaded, shown, then completed, and the reward
 * depends on how much server time passed between the last two. That time comes from a fake clock
 * which the tests move by hand, so no test waits for a creative to play.
 */
using System.Text.Json;
using DeepDive.Server.Ads;
using DeepDive.Site.Contract;
using Microsoft.Extensions.Time.Testing;
using P = DeepDive.Site.Contract.AdNetworkProtocol;

namespace DeepDive.Server.Tests.Ads;

/// <summary>The demo ad network's endpoints as the protocol names them; the reward is the server's to give, on its own clock.</summary>
public sealed class AdNetworkEndpointTests : IAsyncLifetime
{
    const double Seconds = 6;
    /// <summary>
    /// The server is given this same object as its clock, so time there passes only when a test
    /// calls Advance.
    /// </summary>
    readonly FakeTimeProvider _clock = new(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
    MakerServer _server = null!;
    HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _server = await MakerServer.StartAsync(new MakerServerOptions
        {
            AdNetwork = new AdNetworkSettings { LoadDelay = TimeSpan.Zero, CreativeSeconds = Seconds, Clock = _clock },
        });
        _http = TestServers.Client(_server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The element is cloned because it would otherwise be unusable once the document is disposed
    /// on return.
    /// </summary>
    async Task<JsonElement> Get(string path)
    {
        using var doc = JsonDocument.Parse(await _http.GetStringAsync(path));
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Throws on an error status, so a test that expects one has to post through the client
    /// directly.
    /// </summary>
    async Task<JsonElement> Post(string path)
    {
        using var answer = await _http.PostAsync(path, null);
        answer.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return doc.RootElement.Clone();
    }

    static string Q(string path, string name, string value) => path + "?" + name + "=" + Uri.EscapeDataString(value);

    [Theory]
    [InlineData("DE", true)]
    [InlineData("gr", true)]
    [InlineData("GB", true)]
    [InlineData("UK", true)]
    [InlineData("US", false)]
    [InlineData("", false)]
    public async Task Consent_is_asked_where_the_shared_list_says(string region, bool required)
    {
        // The answer is compared with the row and with the shared list, so neither can change
        // alone unnoticed. The rows cover lower case, both GB and UK, and an empty region, which
        // needs no consent.
        var answer = await Get(Q(P.Consent, P.RegionParameter, region));
        Assert.Equal(required, answer.GetProperty(P.Required).GetBoolean());
        Assert.Equal(required, ConsentRegions.Contains(region));
    }

    [Fact]
    public async Task The_reward_comes_only_for_an_impression_shown_its_whole_length_and_once()
    {
        // Each call asks for a new creative and returns its impression id, so the three cases
        // below do not affect one another.
        async Task<string> Load()
        {
            var creative = await Get(P.Rewarded + "?" + P.UnitParameter + "=u&" + P.PersonalizedParameter + "=0&" + P.LanguageParameter + "=es");
            Assert.True(creative.GetProperty(P.Fill).GetBoolean());
            Assert.Equal(Seconds, creative.GetProperty(P.Seconds).GetDouble());
            Assert.Equal("Anuncio de prueba", creative.GetProperty(P.Title).GetString());
            return creative.GetProperty(P.Impression).GetString()!;
        }

        // Completed too early: no reward, and the impression is spent.
        var early = await Load();
        Assert.True((await Post(Q(P.Show, P.ImpressionParameter, early))).GetProperty(P.Ok).GetBoolean());
        // Stops 0.1 s short of the earliest moment that the slack allows. The refusal still comes
        // with a success status; only the flag in the body says no.
        _clock.Advance(TimeSpan.FromSeconds(Seconds - P.CompletionSlackSeconds - 0.1));
        Assert.False((await Post(Q(P.Complete, P.ImpressionParameter, early))).GetProperty(P.Success).GetBoolean());

        // Shown for its length: rewarded, once; a second show or completion of it gets nothing.
        var whole = await Load();
        await Post(Q(P.Show, P.ImpressionParameter, whole));
        using (var again = await _http.PostAsync(Q(P.Show, P.ImpressionParameter, whole), null))
            Assert.Equal(System.Net.HttpStatusCode.Gone, again.StatusCode);
        _clock.Advance(TimeSpan.FromSeconds(Seconds));
        Assert.True((await Post(Q(P.Complete, P.ImpressionParameter, whole))).GetProperty(P.Success).GetBoolean());
        Assert.False((await Post(Q(P.Complete, P.ImpressionParameter, whole))).GetProperty(P.Success).GetBoolean());

        // Never shown: nothing.
        var unseen = await Load();
        // Twice the length, 12 s, goes by, which shows that time since loading does not count
        // without a show.
        _clock.Advance(TimeSpan.FromSeconds(Seconds * 2));
        Assert.False((await Post(Q(P.Complete, P.ImpressionParameter, unseen))).GetProperty(P.Success).GetBoolean());
    }
}
