using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using Deque.AxeCore.Playwright;
using DeepDive.Leaderboard.Tests.Fixtures;
using DeepDive.Server;
using Microsoft.Playwright;

namespace DeepDive.Leaderboard.Tests;

/// <summary>
/// Every page of the maker's site, the leaderboard among them, in a real browser behind a path base: whole (every
/// style sheet and picture), inside the width of a phone or a desktop, and without an accessibility violation.
/// </summary>
// No PostgreSQL here: these run beside the store tests.
public sealed class SitePageTests
{
    const string PathBase = "/deepdive";
    static readonly Fixtures.Player MePlayer = new();
    static readonly string Me = MePlayer.Id;

    static readonly string[] Pages =
    [
        "", "privacy", "store/details?id=com.tidewater.deepdive", "store/details?id=com.tidewater.reefpatrol",
        "leaderboards", $"leaderboards?player={Me}", $"leaderboards?board=week&player={Me}", "no/such/page",
    ];

    // Both languages on a phone and a desktop, and the narrowest phone once.
    static readonly (string Language, int Width)[] LanguagesAndWidths = [("en", 390), ("es", 390), ("en", 1280), ("es", 1280), ("es", 320)];

    static async Task<MakerServer> SeededServerAsync()
    {
        var server = await MakerServer.StartAsync(new MakerServerOptions
        {
            DataDir = Directory.CreateTempSubdirectory("deepdive-site-").FullName,
            PathBase = PathBase,
            RunVerifierFactory = () => new TextRunVerifier(),
        });
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress, PathBase + "/") };
        // A long name with no spaces, the player's row in both boards, and ties.
        string[] names = ["Capitana Nemo", "Buzo_Largo_1234", "Pulpo Paco", "Ñandú Azul", "Medusa", "Yo Mismo"];
        for (int i = 0; i < names.Length; i++)
        {
            using var who = i == names.Length - 1 ? null : new Fixtures.Player();
            var status = await Seeding.ScoreAsync(http, who ?? MePlayer, 90000 - i * 1000, names[i]);
            Assert.True(status == System.Net.HttpStatusCode.NoContent, $"seeding: {status}");
        }
        return server;
    }

    [Fact]
    public async Task EveryPageLoadsWholeFitsTheWidthAndHasNoAccessibilityViolation()
    {
        await using var server = await SeededServerAsync();
        // Each language and width in a browser context of its own, all at once.
        var problems = (await Task.WhenAll(LanguagesAndWidths.Select(c => ProblemsAsync(server, c.Language, c.Width)))).SelectMany(p => p).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public async Task TheBoardsOtherStatesPassTooEmptyUnavailableAndWithoutALeaderboard()
    {
        string Fresh() => Directory.CreateTempSubdirectory("deepdive-site-").FullName;
        await using var empty = await MakerServer.StartAsync(new MakerServerOptions { DataDir = Fresh(), PathBase = PathBase, RunVerifierFactory = () => new TextRunVerifier() });
        // A database that does not answer: the board's page says so, inside the site's layout, with a 503.
        await using var unavailable = await MakerServer.StartAsync(new MakerServerOptions
        {
            PathBase = PathBase, RunVerifierFactory = () => new TextRunVerifier(),
            LeaderboardConnectionString = "Host=127.0.0.1;Port=1;Username=nobody;Timeout=1",
        });
        await using var none = await MakerServer.StartAsync(new MakerServerOptions { PathBase = PathBase });
        string[] boards = ["leaderboards", $"leaderboards?board=all&page=2&player={Me}", "leaderboards?board=week&week=2026-12-21"];
        var problems = (await Task.WhenAll(LanguagesAndWidths.SelectMany(c => new[]
        {
            ProblemsAsync(empty, c.Language, c.Width, boards),
            ProblemsAsync(unavailable, c.Language, c.Width, ["leaderboards"], 503),
            ProblemsAsync(none, c.Language, c.Width, ["leaderboards"]),
        }))).SelectMany(p => p).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    static async Task<List<string>> ProblemsAsync(MakerServer server, string language, int width, string[]? pages = null, int? status = null)
    {
        await using var context = await Browser.NewContextAsync(language == "es" ? "es-ES" : "en-GB");
        var problems = new List<string>();
        foreach (string path in pages ?? Pages)
        {
            var page = await context.NewPageAsync();
            await page.SetViewportSizeAsync(width, width < 600 ? 844 : 800);
            var broken = new ConcurrentQueue<string>();
            page.RequestFailed += (_, r) =>
            {
                // A video's metadata read may be cut short by the browser itself once it has enough.
                if (!(r.ResourceType == "media" && r.Failure?.Contains("ABORTED") == true)) broken.Enqueue($"{r.Url} failed ({r.Failure})");
            };
            page.Response += (_, r) =>
            {
                if (r.Status >= 400 && r.Request.ResourceType != "document") broken.Enqueue($"{r.Url} answered {r.Status}");
            };
            string url = new Uri(server.BaseAddress, $"{PathBase}/{path}{(path.Contains('?') ? '&' : '?')}hl={language}").AbsoluteUri;
            var response = await page.GotoAsync(url, new PageGotoOptions { WaitUntil = WaitUntilState.Load });
            Assert.Equal(status ?? (path.StartsWith("no/") ? 404 : 200), response!.Status);
            string where = $"{path} ({language}, {width} px)";

            // Whole: the site's style sheet applied and every picture decoded.
            Assert.Equal(1, await page.EvaluateAsync<int>("document.styleSheets.length"));
            Assert.Equal("flex", await page.EvaluateAsync<string>("getComputedStyle(document.querySelector('header.bar')).display"));
            Assert.Equal(0, await page.EvaluateAsync<int>("[...document.images].filter(i => !i.complete || i.naturalWidth === 0).length"));
            foreach (string b in broken) problems.Add($"{where}: {b}");

            // The site's header, its navigation and footer on every page, the board's among them, all inside the width.
            Assert.True(await page.Locator("header.bar nav a.lang").IsVisibleAsync(), $"{where}: no language switch");
            Assert.True(await page.Locator("footer").IsVisibleAsync(), $"{where}: no footer");
            int scrollWidth = await page.EvaluateAsync<int>("document.documentElement.scrollWidth");
            if (scrollWidth > width) problems.Add($"{where}: the page is {scrollWidth} px wide");
            foreach (var link in await page.Locator("header.bar a").AllAsync())
            {
                var box = await link.BoundingBoxAsync();
                if (box == null || box.X < 0 || box.X + box.Width > width) problems.Add($"{where}: header link '{await link.TextContentAsync()}' is cut off");
            }

            var axe = await page.RunAxe();
            foreach (var v in axe.Violations)
                problems.Add($"{where}: {v.Id} ({v.Help}) at {string.Join(", ", v.Nodes.Select(n => n.Target?.ToString()))}");
            await page.CloseAsync();
        }
        return problems;
    }

    [Fact]
    public async Task TheBoardStandsInsideTheSitesPageAndItsLanguageSwitchKeepsThePlayer()
    {
        await using var server = await SeededServerAsync();
        await using var context = await Browser.NewContextAsync("en-GB");
        var page = await context.NewPageAsync();
        await page.SetViewportSizeAsync(320, 700);
        await page.GotoAsync(new Uri(server.BaseAddress, $"{PathBase}/leaderboards?hl=en&player={Me}").AbsoluteUri);
        Assert.Equal("Leaderboards · Tidewater Games", await page.TitleAsync());
        Assert.Equal("Yo Mismo", await page.Locator("#all-time tr.you td.name").First.TextContentAsync());
        Assert.True(await page.EvaluateAsync<int>("document.documentElement.scrollWidth") <= 320);
        await page.Locator("header.bar a.lang").ClickAsync();
        Assert.Equal($"{PathBase}/leaderboards?hl=es&player={Me}", new Uri(page.Url).PathAndQuery);
        Assert.Equal("Yo Mismo", await page.Locator("#all-time tr.you td.name").First.TextContentAsync());
        Assert.Equal("es", await page.Locator("html").GetAttributeAsync("lang"));
        // The site's navigation, under the path base, from the board.
        await page.Locator("header.bar nav a", new() { HasText = "Privacidad" }).ClickAsync();
        Assert.Equal($"{PathBase}/privacy?hl=es", new Uri(page.Url).PathAndQuery);
    }
}
