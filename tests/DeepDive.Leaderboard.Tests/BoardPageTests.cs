using System.Text.RegularExpressions;
using DeepDive.Leaderboard.Tests.Fixtures;
using Microsoft.Playwright;

namespace DeepDive.Leaderboard.Tests;

/// <summary>The board's longer parts in a real browser: around me, pages, past weeks, the count and percentile, a run's download.</summary>
[Collection(PostgresCollection.Name)]
public sealed class BoardPageTests(PostgresServer postgres)
{
    static readonly DateTimeOffset Now = new(2026, 12, 23, 18, 0, 0, TimeSpan.Zero);
    const string Me = "me-player-00239";

    /// <summary>250 players this week (the player 240th), the top one with a verified run; 3 players the week before.</summary>
    async Task<(LeaderboardHost Host, byte[] TopRun, string TopRunId)> SeededAsync()
    {
        var host = await LeaderboardHost.StartAsync(await StoreKinds.FreshAsync(StoreKinds.Sqlite, postgres, new ManualClock(Now)));
        // Through the queue, checked by the host's own checker like any run.
        byte[] run = TextRunVerifier.Run(5000, salt: "top");
        string runId = Site.Contract.PlayerKeys.RunIdOf(run);
        await host.Store.EnqueueRunAsync(new PendingRun(runId, "top-player-0000", "Capitana", run, Now.AddHours(-3)), 10);
        for (int wait = 0; (await host.Store.RunStatusAsync(runId))!.State != RunSchema.Verified; wait++)
        {
            Assert.True(wait < 500, "the run was checked");
            await Task.Delay(20);
        }
        for (int i = 1; i < 250; i++)
            await host.Store.SubmitAsync(new ScoreSubmission(i == 239 ? Me : $"player-{i:00000}", i == 239 ? "Yo Mismo" : $"Buzo {i}", 3000 - i, "1.0"), Now.AddHours(-2));
        for (int i = 0; i < 3; i++)
            await host.Store.SubmitAsync(new ScoreSubmission($"past-player-{i}", $"Antiguo {i}", 100 + i, "1.0"), Now.AddDays(-7));
        return (host, run, runId);
    }

    public static TheoryData<string, string, string, string, string, string> Languages => new()
    {
        { "es", "es-ES", "250 jugadores", "Tu puesto: 240 de 250 con 2.761 puntos (el 96 % mejor)", "A tu alrededor", "Página siguiente" },
        { "en", "en-GB", "250 players", "Your place: 240 of 250 with 2,761 points (top 96 %)", "Around you", "Next page" },
    };

    [Theory, MemberData(nameof(Languages))]
    public async Task AroundMePagesPastWeeksAndAReplayDownload(string hl, string locale, string players, string place, string around, string next)
    {
        var (host, run, runId) = await SeededAsync();
        await using var _ = host;
        await using var context = await Browser.NewContextAsync(locale);
        var page = await context.NewPageAsync();
        await page.GotoAsync(new Uri(host.BaseAddress, $"/leaderboards?hl={hl}&player={Me}").AbsoluteUri);

        var week = page.Locator("#this-week");
        Assert.Equal(players, (await week.Locator(".players").InnerTextAsync()).Trim());
        Assert.Equal(place, (await week.Locator(".mine").InnerTextAsync()).Trim());
        Assert.Equal(around, (await week.Locator("h3").InnerTextAsync()).Trim());
        // Three above, the player, three below; only the player's row highlighted, however far down.
        var aroundRows = week.Locator("table.around tbody tr");
        Assert.Equal(["237", "238", "239", "240", "241", "242", "243"], await aroundRows.Locator("td.rank").AllInnerTextsAsync());
        Assert.Equal(["240"], await week.Locator("table.around tr.you td.rank").AllInnerTextsAsync());
        Assert.Equal(50, await week.Locator("table.top tbody tr").CountAsync());

        // The top run downloads as the very bytes that were verified.
        var download = await page.RunAndWaitForDownloadAsync(() => week.Locator("table.top tbody tr").First.Locator("td.replay a").ClickAsync());
        Assert.Equal($"deepdive-{runId}.ddrun", download.SuggestedFilename);
        string saved = Path.Combine(Path.GetTempPath(), $"deepdive-dl-{Guid.NewGuid():N}.ddrun");
        await download.SaveAsAsync(saved);
        Assert.Equal(run, await File.ReadAllBytesAsync(saved));
        File.Delete(saved);
        // A row without a kept run offers nothing to download.
        Assert.Equal(0, await week.Locator("table.top tbody tr").Nth(1).Locator("td.replay a").CountAsync());

        // The whole week, a hundred at a time, to its last page.
        await week.Locator("a.more").ClickAsync();
        Assert.Equal(100, await page.Locator("#this-week table.top tbody tr").CountAsync());
        await page.GetByRole(AriaRole.Link, new() { Name = next }).ClickAsync();
        await page.GetByRole(AriaRole.Link, new() { Name = next }).ClickAsync();
        var last = page.Locator("#this-week table.top tbody tr");
        Assert.Equal(50, await last.CountAsync());
        Assert.Equal("201", await last.First.Locator("td.rank").InnerTextAsync());
        Assert.Equal(0, await page.GetByRole(AriaRole.Link, new() { Name = next }).CountAsync());
        Assert.Contains("page=3", page.Url);
        Assert.Equal(hl, await page.Locator("html").GetAttributeAsync("lang"));

        // Last week, from the list of past weeks.
        await page.Locator("nav.weeks a").First.ClickAsync();
        var past = page.Locator("#past-week");
        Assert.Matches(hl == "es" ? "Semana del .*14 de diciembre de 2026" : "Week of .*14 December 2026", await past.Locator("h2").InnerTextAsync());
        Assert.Equal(["Antiguo 2", "Antiguo 1", "Antiguo 0"], await past.Locator("td.name").AllInnerTextsAsync());
        Assert.Equal(players.Replace("250", "3"), (await past.Locator(".players").InnerTextAsync()).Trim());
    }
}
