/*
 * Builds the leaderboard's HTML as a string, either with both boards or with a notice that storage
 * is unavailable. Both entry points call Begin for the head and header, then append their own
 * content and the closing tags. Render calls Section once per board, passing the builder along so
 * that pieces land in page order. Nothing here queries or writes a response; texts, rows and the
 * player's id come from the caller.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using DeepDive.Site.Contract;

namespace DeepDive.Leaderboard;

/// <summary>The leaderboard as one self-contained HTML page; every stored text is escaped on the way out.</summary>
internal static class LeaderboardPage
{
    /// <summary>No script, no outside resources: even a name that slipped past the checks could not run anything.</summary>
    public const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>
    /// Inserted into the page as it stands, without encoding. The class names must match those
    /// written by Section and RenderUnavailable, and the inline block relies on the style-src entry
    /// of the policy above.
    /// </summary>
    const string Style = """
        :root { color-scheme: dark; }
        * { box-sizing: border-box; }
        body { margin: 0; font-family: "DejaVu Sans", system-ui, sans-serif; color: #fff;
               background: linear-gradient(#1d6f9e, #0a2540 60%) fixed; min-height: 100vh; }
        header { display: flex; flex-wrap: wrap; align-items: baseline; justify-content: space-between;
                 gap: .5rem 1rem; padding: 1rem 1.25rem .25rem; max-width: 68rem; margin: 0 auto; }
        h1 { font-size: 1.6rem; margin: 0; }
        header a { color: #bfe9f2; font-size: 1rem; }
        main { display: flex; flex-wrap: wrap; gap: 1rem; padding: 1rem; max-width: 68rem; margin: 0 auto; }
        section { flex: 1 1 20rem; min-width: 0; background: rgba(10, 37, 64, .85); border: 2px solid #bfe9f2;
                  border-radius: 14px; padding: .75rem 1rem 1rem; }
        h2 { font-size: 1.3rem; margin: .25rem 0; }
        .since { margin: 0 0 .5rem; color: #bfe9f2; font-size: .9rem; }
        table { width: 100%; border-collapse: collapse; font-size: 1rem; }
        th { text-align: left; color: #bfe9f2; font-weight: normal; border-bottom: 1px solid #3fb6c8; padding: .3rem .4rem; }
        td { padding: .3rem .4rem; border-bottom: 1px solid rgba(63, 182, 200, .25); overflow-wrap: anywhere; }
        td.rank, th.rank { width: 3rem; text-align: right; }
        td.score, th.score { text-align: right; white-space: nowrap; }
        tr.you td { background: #ffeb04; color: #0a2540; font-weight: bold; }
        .mine { margin: .6rem 0 0; padding: .4rem .6rem; border-radius: 8px; background: #ffeb04; color: #0a2540; font-weight: bold; }
        .note { margin: .6rem 0 0; color: #bfe9f2; }
        """;

    // Letters of any language pass as they are; markup characters never do.
    static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>
    /// The two boards differ in their extras: the weekly one gets a "since" line and a text for a
    /// player with no score, while the all-time one passes null for both and stays silent there.
    /// </summary>
    public static string Render(PageTexts t, string? playerId, BoardView allTime, BoardView week, DateOnly weekStart)
    {
        var b = Begin(t, playerId);
        b.Append("<main>\n");
        Section(b, t, "all-time", t.AllTime, null, allTime, playerId, t.YourPlace, null);
        // WeekSince is a format string that receives the week's first day, already written as a
        // long date in the page's culture.
        string since = string.Format(t.Culture, t.WeekSince, weekStart.ToString("D", t.Culture));
        Section(b, t, "this-week", t.ThisWeek, since, week, playerId, t.YourPlace, t.NotThisWeek);
        b.Append("</main>\n</body>\n</html>\n");
        return b.ToString();
    }

    /// <summary>
    /// Keeps the normal header, so the language link, with the player's id, still works while
    /// storage is down.
    /// </summary>
    public static string RenderUnavailable(PageTexts t, string? playerId)
    {
        var b = Begin(t, playerId);
        b.Append("<main><section><p class=\"note\" role=\"alert\">").Append(Html.Encode(t.Unavailable)).Append("</p></section></main>\n</body>\n</html>\n");
        return b.ToString();
    }

    /// <summary>
    /// Leaves the body element open: each caller must append its content and then close body and
    /// html.
    /// </summary>
    static StringBuilder Begin(PageTexts t, string? playerId)
    {
        var b = new StringBuilder(16 * 1024);
        // The language codes are appended unencoded, here and in the link below, so PageTexts must
        // keep them free of markup characters.
        b.Append("<!DOCTYPE html>\n<html lang=\"").Append(t.Code).Append("\">\n<head>\n<meta charset=\"utf-8\">\n")
         .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
         .Append("<title>").Append(Html.Encode(t.Title)).Append("</title>\n<style>\n").Append(Style).Append("</style>\n</head>\n<body>\n")
         .Append("<header><h1>").Append(Html.Encode(t.Title)).Append("</h1>")
         .Append("<a href=\"?" + SitePaths.LanguageParameter + "=").Append(t.OtherCode);
        // Carries the player over to the other language so the highlight survives the switch. The
        // id is escaped for the URL first and then for the HTML attribute; "&amp;" reads as a
        // plain "&" there.
        if (playerId != null) b.Append("&amp;" + LeaderboardApi.PlayerParameter + "=").Append(Html.Encode(Uri.EscapeDataString(playerId)));
        b.Append("\" hreflang=\"").Append(t.OtherCode).Append("\" lang=\"").Append(t.OtherCode).Append("\">")
         .Append(Html.Encode(t.OtherLanguage)).Append("</a></header>\n");
        return b;
    }

    /// <summary>
    /// The id must be unique on the page, since it names the section and, with "-title" added, the
    /// heading that labels it. A null since or noScore leaves that line out.
    /// </summary>
    static void Section(StringBuilder b, PageTexts t, string id, string heading, string? since, BoardView board, string? playerId,
        string yourPlace, string? noScore)
    {
        b.Append("<section id=\"").Append(id).Append("\" aria-labelledby=\"").Append(id).Append("-title\">\n<h2 id=\"")
         .Append(id).Append("-title\">").Append(Html.Encode(heading)).Append("</h2>\n");
        if (since != null) b.Append("<p class=\"since\">").Append(Html.Encode(since)).Append("</p>\n");
        if (board.Top.Count == 0)
        {
            b.Append("<p class=\"note\">").Append(Html.Encode(t.Empty)).Append("</p>\n");
        }
        else
        {
            b.Append("<table>\n<thead><tr><th class=\"rank\" scope=\"col\">").Append(Html.Encode(t.Rank))
             .Append("</th><th scope=\"col\">").Append(Html.Encode(t.Name))
             .Append("</th><th class=\"score\" scope=\"col\">").Append(Html.Encode(t.Score)).Append("</th></tr></thead>\n<tbody>\n");
            foreach (var e in board.Top)
            {
                // The row is matched by id, not name, as two players may show the same name.
                bool you = playerId != null && e.PlayerId == playerId;
                b.Append(you ? "<tr class=\"you\" aria-current=\"true\">" : "<tr>")
                 .Append("<td class=\"rank\">").Append(e.Rank.ToString(t.Culture)).Append("</td><td class=\"name\">")
                 .Append(Html.Encode(e.Name)).Append("</td><td class=\"score\">")
                 .Append(e.Score.ToString("N0", t.Culture)).Append("</td></tr>\n");
            }
            b.Append("</tbody>\n</table>\n");
        }
        // Without a player there is no place to report, so the section closes early.
        if (playerId == null) { b.Append("</section>\n"); return; }
        // Whether the player is already shown is judged from the rows, not the rank, because ranks
        // can be shared: of two players tied at 50 on a 50-row board, one is listed and the other
        // is cut off with the same rank.
        bool listed = false;
        foreach (var e in board.Top) listed |= e.PlayerId == playerId;
        // A player outside the rows gets a line with rank and score, such as rank 73 below 50
        // rows. One already highlighted in the table gets nothing more, and one without a score
        // gets the noScore text if there is one.
        if (board.Mine != null && !listed)
            b.Append("<p class=\"mine\">").Append(Html.Encode(string.Format(t.Culture, yourPlace,
                board.Mine.Rank.ToString("N0", t.Culture), board.Mine.Score.ToString("N0", t.Culture)))).Append("</p>\n");
        else if (board.Mine == null && noScore != null)
            b.Append("<p class=\"note\">").Append(Html.Encode(noScore)).Append("</p>\n");
        b.Append("</section>\n");
    }
}
