/*
 * Seeds a SQLite-backed leaderboard host, loads its page in Chromium and checks the serialised
 * DOM, so escaping, language choice and ranking are judged after the browser has parsed the
 * markup. A test goes from a host to DomAsync, then cuts one board out with Section and turns its
 * table into tuples with Rows. Section and RowPattern match the page's exact markup, so a change
 * to its tags, classes or column order must be made here too.
 */
using System.Net;
using System.Text.RegularExpressions;
using DeepDive.Leaderboard.Tests.Fixtures;

namespace DeepDive.Leaderboard.Tests;

/// <summary>The leaderboard page as a real browser (Playwright's Chromium) builds it from the server.</summary>
[Collection(PostgresCollection.Name)]
public sealed partial class PageTests(PostgresServer postgres)
{
    /// <summary>
    /// A Wednesday evening: one or two hours back is still the same week, and seven days back falls
    /// in the week before.
    /// </summary>
    static readonly DateTimeOffset Now = new(2026, 12, 23, 18, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Leaves two traces if it ever runs: the handler sets a data attribute on the body, the script
    /// changes the title.
    /// </summary>
    const string Injected = "<img src=x onerror=\"document.body.dataset.pwned=1\"><script>document.title='pwned'</script>";

    /// <summary>70 players of all time (more than fit), 12 of this week, one of them with markup in the name.</summary>
    async Task<LeaderboardHost> SeededHostAsync()
    {
        var host = await LeaderboardHost.StartAsync(await StoreKinds.FreshAsync(StoreKinds.Sqlite, postgres, new ManualClock(Now)));
        var lastWeek = Now.AddDays(-7);
        // Scores run from 1000 to 1690, above the 100 to 111 of this week's ordinary players,
        // which pushes those out of the all-time top 50.
        for (int i = 0; i < 70; i++)
            await host.Store.SubmitAsync(new ScoreSubmission($"old-player-{i:000}", $"Buceador {i:00}", 1000 + i * 10, "1.0"), lastWeek);
        for (int i = 0; i < 12; i++)
            await host.Store.SubmitAsync(new ScoreSubmission($"new-player-{i:000}", $"Nadadora {i:00}", 100 + i, "1.0"), Now.AddHours(-1));
        // Written straight into the store, as an older server without the name check might have.
        await host.Store.SubmitAsync(new ScoreSubmission("evil-player-0001", Injected, 5000, "1.0"), Now.AddHours(-2));
        return host;
    }

    [Fact]
    public async Task TheBrowserShowsBothBoardsWithThePlayersRowHighlightedInSpanish()
    {
        await using var host = await SeededHostAsync();
        // The hl parameter has to win here, since DomAsync's default locale is en-GB.
        string dom = await DomAsync(new Uri(host.BaseAddress, "/leaderboards?hl=es&player=new-player-003"));

        Assert.Contains("<html lang=\"es\"", dom);
        Assert.Contains("<h1>Clasificación de DeepDive</h1>", dom);
        var allTime = Rows(Section(dom, "all-time"));
        var week = Rows(Section(dom, "this-week"));
        Assert.Equal(50, allTime.Count);
        Assert.Equal(13, week.Count);
        Assert.Equal(("1", Injected, "5000"), (allTime[0].Rank, WebUtility.HtmlDecode(allTime[0].Name), allTime[0].Score));
        Assert.Equal(("2", "Buceador 69", "1690"), (allTime[1].Rank, allTime[1].Name, allTime[1].Score));

        // This week: the player's row is the one highlighted; of all time they are below the top 50.
        var mine = Assert.Single(week, r => r.You);
        // Above 103 stand the injected name and the eight scores 104 to 111, hence rank 10.
        Assert.Equal(("10", "Nadadora 03", "103"), (mine.Rank, mine.Name, mine.Score));
        Assert.DoesNotContain(allTime, r => r.You);
        // 1 + 70 + 8 = 79 players score more, so the rank is 80; 80 / 83 is 96.4 %, shown rounded
        // up as 97.
        Assert.Contains("Tu puesto: 80 de 83 con 103 puntos (el 97 % mejor)", Section(dom, "all-time"));
        Assert.Contains("Desde el lunes, 21 de diciembre de 2026 (UTC)", dom);
        Assert.Contains("hreflang=\"en\"", dom);
    }

    [Fact]
    public async Task AnInjectedNameIsShownAsTextAndNothingRuns()
    {
        await using var host = await SeededHostAsync();
        string dom = await DomAsync(new Uri(host.BaseAddress, "/leaderboards?hl=en&player=evil-player-0001"));

        Assert.Contains("<title>DeepDive leaderboard</title>", dom);
        // A handler that ran would serialise as data-pwned="1". The name shown as text holds
        // pwned=1 with no quote before the digit, so it cannot trip this check.
        Assert.DoesNotContain("pwned=\"1\"", dom);
        Assert.DoesNotContain("<img", dom);
        Assert.DoesNotContain("<script", dom);
        var mine = Assert.Single(Rows(Section(dom, "all-time")), r => r.You);
        Assert.Equal(Injected, WebUtility.HtmlDecode(mine.Name));
        Assert.Single(Rows(Section(dom, "this-week")), r => r.You && r.Rank == "1");
    }

    [Fact]
    public async Task TheBrowsersLanguageChoosesThePageWithoutAnAskAndAnEmptyBoardSaysSo()
    {
        await using var host = await LeaderboardHost.StartAsync(await StoreKinds.FreshAsync(StoreKinds.Sqlite, postgres, new ManualClock(Now)));
        // Without hl the locale decides, and a player value that is not an id must still give a
        // page.
        string es = await DomAsync(new Uri(host.BaseAddress, "/leaderboards?player=not%20an%20id"), "es-ES");
        Assert.Contains("<html lang=\"es\"", es);
        // Two matches, one for each empty board.
        Assert.Equal(2, Regex.Count(es, "Todavía no hay puntuaciones."));
        string en = await DomAsync(new Uri(host.BaseAddress, "/leaderboards"), "en-US");
        Assert.Contains("<html lang=\"en\"", en);
        Assert.Contains("This week", en);
    }

    /// <summary>The DOM the browser built from the page, once loaded, with <paramref name="locale"/> as its language (and Accept-Language).</summary>
    static async Task<string> DomAsync(Uri url, string locale = "en-GB")
    {
        await using var context = await Browser.NewContextAsync(locale);
        var page = await context.NewPageAsync();
        await page.GotoAsync(url.AbsoluteUri);
        return await page.ContentAsync();
    }

    static string Section(string dom, string id)
    {
        int start = dom.IndexOf($"<section id=\"{id}\"", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no section {id}");
        // Cuts at the first closing tag after the start, so a section nested inside a board would
        // end the text early.
        return dom[start..dom.IndexOf("</section>", start, StringComparison.Ordinal)];
    }

    /// <summary>The rows of the section's top table (not those around the player).</summary>
    static List<(string Rank, string Name, string Score, bool You)> Rows(string section)
        => RowPattern().Matches(section[..Math.Max(0, section.IndexOf("</table>", StringComparison.Ordinal))]).Select(m => (m.Groups["rank"].Value, m.Groups["name"].Value, m.Groups["score"].Value.Replace(",", "").Replace(".", ""),
            m.Groups["you"].Success)).ToList();

    /// <summary>
    /// The name group stops at the first "&lt;", so a name with unescaped markup would make its row
    /// drop out of Rows instead of matching. The score is captured as displayed; Rows then strips
    /// commas and dots, so 1,690 and 1.690 both compare as 1690.
    /// </summary>
    [GeneratedRegex("<tr(?<you> class=\"you\")?[^>]*><td class=\"rank\">(?<rank>[^<]*)</td><td class=\"name\">(?<name>[^<]*)</td><td class=\"id\">[^<]*</td><td class=\"score\">(?<score>[^<]*)</td>")]
    private static partial Regex RowPattern();
}
