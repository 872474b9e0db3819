/*
 * Builds the leaderboard's HTML as one string from boards that were already read. The page with
 * both boards, the page of one board and the unavailable notice take the same path: Begin writes
 * up to an open boards div, the middle is appended, and End closes what Begin opened. Begin and
 * End each test the shell for themselves, so both must be given the same one, or the head of one
 * layout meets the tail of the other. Nothing is kept between calls; the StringBuilder handed from
 * step to step is the only thing that changes.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using DeepDive.Site.Contract;

namespace DeepDive.Leaderboard;

/// <summary>
/// The leaderboard page: inside the site's own page (its header, navigation and footer) when the server has one, else on its
/// own; every stored text is escaped on the way out.
/// </summary>
internal static class LeaderboardPage
{
    /// <summary>No script, no outside resources: even a name that slipped past the checks could not run anything.</summary>
    public const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>Inside the site's page: its own style sheet and pictures, still no script.</summary>
    public const string ShellContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; base-uri 'self'; form-action 'none'; frame-ancestors 'none'";

    // The board on its own (no site around it): the site's colours and the board's own rules.
    const string Style = """
        :root { color-scheme: dark; --deep: #0a2540; --teal: #3fb6c8; }
        * { box-sizing: border-box; }
        body { margin: 0; font-family: "DejaVu Sans", system-ui, sans-serif; color: #fff; background: #0a2540; min-height: 100vh; }
        body > header { display: flex; flex-wrap: wrap; align-items: baseline; justify-content: flex-end;
                 gap: .5rem 1rem; padding: 1rem 1.25rem .25rem; max-width: 68rem; margin: 0 auto; }
        a { color: #bdf3ff; }
        body > main { padding: 1rem; max-width: 68rem; margin: 0 auto; }
        h1 { font-size: 1.6rem; margin: 0 0 .5rem; }
        body > footer { max-width: 68rem; margin: 0 auto; padding: 0 1.25rem 1rem; }
        """ + SiteContent.BoardCss;

    // Letters of any language pass as they are; markup characters never do.
    static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>Rows a page of one board holds.</summary>
    public const int PageSize = 100;
    /// <summary>Past weeks linked from the week's board.</summary>
    public const int PastWeeksShown = 8;

    /// <summary>Both boards, the top of each.</summary>
    public static string Render(PageQuery q, BoardView allTime, BoardView week, IReadOnlyList<int> weeks, string? shell = null)
    {
        var t = q.Texts;
        var b = Begin(t, q.PlayerId, q, shell);
        Section(b, q, Board.AllTime, "all-time", t.AllTime, null, allTime, null, more: true);
        // Weeks are day numbers, so 738885 becomes Monday 1 January 2024, written as a long date
        // the way the page's culture writes it.
        string since = string.Format(t.Culture, t.WeekSince, DateOnly.FromDayNumber(q.ThisWeek).ToString("D", t.Culture));
        Section(b, q, Board.Week, "this-week", t.ThisWeek, since, week, t.NotThisWeek, more: true, weeks: weeks);
        End(b, t, shell);
        return b.ToString();
    }

    /// <summary>One board, a page of it (past weeks too).</summary>
    public static string RenderBoard(PageQuery q, Board board, BoardView view, IReadOnlyList<int> weeks, string? shell = null)
    {
        var t = q.Texts;
        var b = Begin(t, q.PlayerId, q, shell);
        // The all-time board has no week list. The running week keeps its fixed heading and puts
        // the date in the line below, while a past week has the date in the heading itself. Only
        // the running week passes a text for a player without a score, so on the other two such a
        // player sees no note.
        if (board == Board.AllTime)
            Section(b, q, board, "all-time", t.AllTime, null, view, null, more: false);
        else if (q.Week == q.ThisWeek)
            Section(b, q, board, "this-week", t.ThisWeek, string.Format(t.Culture, t.WeekSince, DateOnly.FromDayNumber(q.Week).ToString("D", t.Culture)),
                view, t.NotThisWeek, more: false, weeks: weeks);
        else
            Section(b, q, board, "past-week", string.Format(t.Culture, t.WeekOf, DateOnly.FromDayNumber(q.Week).ToString("D", t.Culture)), null,
                view, null, more: false, weeks: weeks);
        End(b, t, shell);
        return b.ToString();
    }

    /// <summary>
    /// The notice shown in place of the boards. With no query to pass on, the language link carries
    /// just the language and the player.
    /// </summary>
    public static string RenderUnavailable(PageTexts t, string? playerId, string? shell = null)
    {
        var b = Begin(t, playerId, null, shell);
        b.Append("<p class=\"note\" role=\"alert\">").Append(Html.Encode(t.Unavailable)).Append("</p>\n");
        // Null texts make End leave out the line about verified scores, which would have no scores
        // to refer to here.
        return End(b, null, shell).ToString();
    }

    /// <summary>Whether <paramref name="shell"/> has the marks the board goes between.</summary>
    public static bool IsShell(string? shell)
        => shell != null && shell.IndexOf(SiteContent.BoardStart, StringComparison.Ordinal) is >= 0 and var at
           && shell.IndexOf(SiteContent.BoardEnd, at, StringComparison.Ordinal) > at;

    /// <summary>
    /// Closes the boards div and then whichever layout Begin opened. Null texts leave out the
    /// verified line.
    /// </summary>
    static StringBuilder End(StringBuilder b, PageTexts? t, string? shell)
    {
        b.Append("</div>\n");
        if (t != null) b.Append("<p class=\"note verified\">").Append(Html.Encode(t.Verified)).Append("</p>\n");
        // The tail starts at the end mark and includes it, so whatever the shell held between its
        // two marks is replaced by the board.
        if (IsShell(shell)) return b.Append(shell![shell!.IndexOf(SiteContent.BoardEnd, StringComparison.Ordinal)..]);
        return b.Append("</main>\n</body>\n</html>\n");
    }

    /// <summary>A link to the page itself with these parameters, in the page's language and for the same player.</summary>
    static string Link(PageTexts t, string? playerId, string? lang, Board? board, int? week, int? page)
    {
        // Relative to the site's root (the shell's <base>) as well as to the page itself, which lives there.
        var u = new StringBuilder(SitePaths.Leaderboard + "?" + SitePaths.LanguageParameter + "=").Append(lang ?? t.Code);
        // Two escapes for two layers: the id is escaped for the URL here, and the finished address
        // is HTML-encoded on return, which turns each & into &amp;. Callers put the result
        // straight into an href and must not encode it again.
        if (playerId != null) u.Append('&').Append(LeaderboardApi.PlayerParameter).Append('=').Append(Uri.EscapeDataString(playerId));
        if (board != null) u.Append("&board=").Append(board == Board.Week ? "week" : "all");
        if (week != null) u.Append("&week=").Append(DateOnly.FromDayNumber(week.Value).ToString("yyyy-MM-dd"));
        // Page 1 is left out like a null page, so the first page has the same address however it
        // is reached.
        if (page is > 1) u.Append("&page=").Append(page.Value);
        return Html.Encode(u.ToString());
    }

    /// <summary>
    /// Writes everything before the first board and leaves the boards div open, so End must follow
    /// on the same builder.
    /// </summary>
    static StringBuilder Begin(PageTexts t, string? playerId, PageQuery? q, string? shell)
    {
        var b = new StringBuilder(16 * 1024);
        // The other language opens on the same board, week and page. The week is named only for a
        // past week; without a query all three are absent.
        string otherLanguage = Link(t, playerId, t.OtherCode, q?.Single, q?.Single == Board.Week && q.Week != q.ThisWeek ? q.Week : null, q?.Page);
        if (IsShell(shell))
        {
            // The site's own page up to the board; its language switch keeps what this page shows.
            string head = shell![..shell!.IndexOf(SiteContent.BoardStart, StringComparison.Ordinal)];
            // The switch is found by its exact href text. If the shell writes that link in any
            // other way, nothing is replaced and the link keeps its own target, without the player
            // or board.
            b.Append(head.Replace($"href=\"{SitePaths.Leaderboard}?{SitePaths.LanguageParameter}={t.OtherCode}\"", $"href=\"{otherLanguage}\"", StringComparison.Ordinal))
             .Append(SiteContent.BoardStart).Append('\n');
        }
        else
        {
            b.Append("<!DOCTYPE html>\n<html lang=\"").Append(t.Code).Append("\">\n<head>\n<meta charset=\"utf-8\">\n")
             .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
             .Append("<title>").Append(Html.Encode(t.Title)).Append("</title>\n<style>\n").Append(Style).Append("</style>\n</head>\n<body>\n")
             .Append("<header><a href=\"").Append(otherLanguage)
             .Append("\" hreflang=\"").Append(t.OtherCode).Append("\" lang=\"").Append(t.OtherCode).Append("\">")
             .Append(Html.Encode(t.OtherLanguage)).Append("</a></header>\n<main>\n");
        }
        b.Append("<h1>").Append(Html.Encode(t.Title)).Append("</h1>\n<div class=\"boards\">\n");
        return b;
    }

    /// <summary>
    /// Writes one board from heading to links. A null since, noScore or weeks drops that part. With
    /// more set, the section links to the whole board; otherwise it gets page links. The id goes
    /// into attributes unencoded and prefixes the inner ids, so it must be a plain word, different
    /// for each board on a page.
    /// </summary>
    static void Section(StringBuilder b, PageQuery q, Board board, string id, string heading, string? since, BoardView view,
        string? noScore, bool more, IReadOnlyList<int>? weeks = null)
    {
        var t = q.Texts;
        string? playerId = q.PlayerId;
        b.Append("<section id=\"").Append(id).Append("\" aria-labelledby=\"").Append(id).Append("-title\">\n<h2 id=\"")
         .Append(id).Append("-title\">").Append(Html.Encode(heading)).Append("</h2>\n");
        if (since != null) b.Append("<p class=\"since\">").Append(Html.Encode(since)).Append("</p>\n");
        // The singular text is used for exactly one player; zero takes the plural one.
        b.Append("<p class=\"players\">").Append(Html.Encode(view.Players == 1 ? t.OnePlayer
            : string.Format(t.Culture, t.Players, view.Players.ToString("N0", t.Culture)))).Append("</p>\n");
        if (view.Top.Count == 0)
            b.Append("<p class=\"note\">").Append(Html.Encode(t.Empty)).Append("</p>\n");
        else
            Table(b, t, playerId, view.Top, "top");
        // Three outcomes: a player with a row gets their place, a player without one gets the note
        // if the caller gave it, and with no player named neither appears.
        if (playerId != null && view.Mine is { } mine)
        {
            b.Append("<p class=\"mine\">").Append(Html.Encode(string.Format(t.Culture, t.YourPlace, mine.Rank.ToString("N0", t.Culture),
                mine.Players.ToString("N0", t.Culture), mine.Score.ToString("N0", t.Culture), mine.TopPercent.ToString(t.Culture)))).Append("</p>\n");
            if (view.Around.Count > 0)
            {
                b.Append("<h3 id=\"").Append(id).Append("-around\">").Append(Html.Encode(t.AroundYou)).Append("</h3>\n");
                Table(b, t, playerId, view.Around, "around");
            }
        }
        else if (playerId != null && noScore != null)
            b.Append("<p class=\"note\">").Append(Html.Encode(noScore)).Append("</p>\n");

        // Null for the all-time board and the running week, so the links below name a week only
        // when a past one is shown.
        int? linkWeek = board == Board.Week && q.Week != q.ThisWeek ? q.Week : null;
        // Each board's page links are a landmark of their own, named after the board.
        b.Append("<nav class=\"pages\" aria-labelledby=\"").Append(id).Append("-title\">");
        // No link when the rows above already hold every player.
        if (more && view.Players > view.Top.Count)
            b.Append("<a class=\"more\" href=\"").Append(Link(t, playerId, null, board, linkWeek, null)).Append("\">")
             .Append(Html.Encode(string.Format(t.Culture, t.AllPlayers, view.Players.ToString("N0", t.Culture)))).Append("</a>");
        if (!more)
        {
            // Division rounded up: 250 players give 349 / 100 = 3 pages, and 100 give 199 / 100 =
            // 1. An empty board comes to 0 and is raised to 1, so it reads as page 1 of 1.
            int pages = Math.Max(1, (view.Players + PageSize - 1) / PageSize);
            if (q.Page > 1)
                b.Append("<a rel=\"prev\" href=\"").Append(Link(t, playerId, null, board, linkWeek, q.Page - 1)).Append("\">").Append(Html.Encode(t.Previous)).Append("</a> ");
            b.Append("<span class=\"page\">").Append(Html.Encode(string.Format(t.Culture, t.PageOf, q.Page.ToString(t.Culture), pages.ToString(t.Culture)))).Append("</span>");
            if (q.Page < pages)
                b.Append(" <a rel=\"next\" href=\"").Append(Link(t, playerId, null, board, linkWeek, q.Page + 1)).Append("\">").Append(Html.Encode(t.Next)).Append("</a>");
            // Without board, week and page, only the language and player remain in the address.
            b.Append(" <a class=\"both\" href=\"").Append(Link(t, playerId, null, null, null, null)).Append("\">").Append(Html.Encode(t.BothBoards)).Append("</a>");
        }
        b.Append("</nav>\n");
        if (weeks != null)
        {
            // The shown week is removed before the cut, so it doesn't use up one of the eight
            // places. The caller's order is kept and decides which weeks remain.
            var past = weeks.Where(w => w != q.Week).Take(PastWeeksShown).ToList();
            if (past.Count > 0)
            {
                b.Append("<nav class=\"weeks\" aria-label=\"").Append(Html.Encode(t.PastWeeks)).Append("\"><span>").Append(Html.Encode(t.PastWeeks)).Append(":</span>");
                // While a past week is shown, the running week may be in this list; its link then
                // carries no date.
                foreach (int w in past)
                    b.Append(" <a href=\"").Append(Link(t, playerId, null, Board.Week, w == q.ThisWeek ? null : w, null)).Append("\">")
                     .Append(Html.Encode(DateOnly.FromDayNumber(w).ToString("d MMM yyyy", t.Culture))).Append("</a>");
                b.Append("</nav>\n");
            }
        }
        b.Append("</section>\n");
    }

    /// <summary>
    /// Writes the rows in the order given, for both the top and the player's surroundings; kind
    /// becomes a CSS class unencoded, so it must be a plain word.
    /// </summary>
    static void Table(StringBuilder b, PageTexts t, string? playerId, IReadOnlyList<LeaderboardEntry> rows, string kind)
    {
        b.Append("<table class=\"board ").Append(kind).Append("\">\n<thead><tr><th class=\"rank\" scope=\"col\">").Append(Html.Encode(t.Rank))
         .Append("</th><th scope=\"col\">").Append(Html.Encode(t.Name))
         .Append("</th><th class=\"id\" scope=\"col\">ID")
         .Append("</th><th class=\"score\" scope=\"col\">").Append(Html.Encode(t.Score))
         .Append("</th><th class=\"replay\" scope=\"col\">").Append(Html.Encode(t.Replay)).Append("</th></tr></thead>\n<tbody>\n");
        foreach (var e in rows)
        {
            // Ids are compared exactly, case included. The same player can be marked in both
            // tables of a section.
            bool you = playerId != null && e.PlayerId == playerId;
            string score = e.Score.ToString("N0", t.Culture);
            // The id is cut to six characters for display; the Min keeps a shorter id from
            // throwing.
            b.Append(you ? "<tr class=\"you\" aria-current=\"true\">" : "<tr>")
             .Append("<td class=\"rank\">").Append(e.Rank.ToString(t.Culture)).Append("</td><td class=\"name\">")
             .Append(Html.Encode(e.Name)).Append("</td><td class=\"id\">")
             .Append(Html.Encode(e.PlayerId[..Math.Min(6, e.PlayerId.Length)])).Append("</td><td class=\"score\">")
             .Append(score).Append("</td><td class=\"replay\">");
            // A row without a kept run still gets its cell, left empty, so the columns stay
            // aligned.
            if (e.RunId != null)
                b.Append("<a download=\"").Append(LeaderboardEndpoints.RunFileName(e.RunId)).Append("\" href=\"")
                 .Append(Html.Encode(RunHref(e.RunId))).Append("\" aria-label=\"")
                 .Append(Html.Encode(string.Format(t.Culture, t.ReplayLabel, e.Name, score))).Append("\">⬇</a>");
            b.Append("</td></tr>\n");
        }
        b.Append("</tbody>\n</table>\n");
    }

    /// <summary>The run's file, relative to the page (the page and the API share the site's root).</summary>
    static string RunHref(string runId) => LeaderboardApi.RunFilePath(runId);
}
