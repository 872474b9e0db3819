using System.Net;
using DeepDive.Ads;
using DeepDive.Desktop;
using DeepDive.Localisation;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Storage;
using DeepDive.Server;
using DeepDive.Services;
using DeepDive.Site.Contract;
using DeepDive.Tests.Scenes.Online;

namespace DeepDive.Tests.Services;

/// <summary>
/// Every address the game asks for or opens, made by the game's own code once the desktop's start-up has
/// pointed it at the maker's real server: a route renamed on either side shows here as a page that is not there.
/// </summary>
public sealed class SiteAddressTests : IAsyncLifetime
{
    readonly string _dir = Directory.CreateTempSubdirectory("dd-site").FullName;
    MakerServer _server = null!;
    OnlineStartup _online = null!;
    // Redirects are followed by hand: the short link must lead to a page of the site itself.
    readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false });

    public async Task InitializeAsync()
    {
        DeepDive.GameStatics.ResetAll();
        Prefs.Store = new MemoryPreferenceStore();
        // As the built-in server runs: with a data folder, so the live leaderboard answers its page.
        _server = await MakerServer.StartAsync(new MakerServerOptions { Port = 0, DataDir = Path.Combine(_dir, OnlineStartup.ServerFolder) });
        _online = OnlineStartup.Start(new OnlineOptions { server = _server.BaseAddress }, _dir);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        _online.Dispose();
        await _server.DisposeAsync();
        DeepDive.GameStatics.ResetAll();
        Directory.Delete(_dir, true);
    }

    async Task<HttpResponseMessage> Ask(HttpMethod method, string url)
    {
        var response = await _http.SendAsync(new HttpRequestMessage(method, url));
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{method} {url}: {(int)response.StatusCode}");
        return response;
    }

    [Theory]
    [InlineData(Language.SPANISH, "es")]
    [InlineData(Language.ENGLISH, "en")]
    public async Task Every_address_the_game_uses_answers_on_the_maker_s_server_in_the_player_s_language(Language language, string code)
    {
        LocalizationSystem.currentLanguage = language;
        LocalizationSystem.languageIsSet = true;
        LeaderboardChoice.Accept("Ana Buzó"); // the leaderboard page then carries the player's id too
        Assert.StartsWith(_server.BaseAddress.AbsoluteUri, MakerSite.address.AbsoluteUri);

        // What the game requests: the probe and the remote table.
        await Ask(HttpMethod.Head, MakerSite.Url(SitePaths.Root));
        var table = await Ask(HttpMethod.Get, MakerSite.Url(SitePaths.Configuration));
        Assert.Contains("CurrentVer", await table.Content.ReadAsStringAsync());

        // What it opens in the browser, as its buttons open them; the pages it asks in a language answer in it.
        (string url, bool inPlayersLanguage)[] pages =
        [
            (MakerSite.StorePage(AppInfo.identifier), false),
            (MakerSite.InPlayersLanguage(AdsManagement.privacyPolicyUrl), true),
            (PlayServices.LeaderboardPageUrl(ExternalLinks.leaderboardUrl), true),
        ];
        foreach (var (url, inPlayersLanguage) in pages)
        {
            var page = (await Ask(HttpMethod.Get, url)).Content;
            Assert.Equal("text/html", page.Headers.ContentType?.MediaType);
            if (inPlayersLanguage) Assert.Contains($"<html lang=\"{code}\">", await page.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
        }

        // The cross-promotion is a short link: it leads to another game's store page on the same site.
        var jump = await _http.GetAsync(ExternalLinks.crossPromotionUrl);
        Assert.Equal(HttpStatusCode.Redirect, jump.StatusCode);
        var target = new Uri(_server.BaseAddress, jump.Headers.Location!);
        Assert.Equal(new Uri(MakerSite.Url(SitePaths.Store)).AbsolutePath, target.AbsolutePath);
        await Ask(HttpMethod.Get, target.AbsoluteUri);
    }
}
