namespace DeepDive.Site.Contract;

/// <summary>
/// The folder the maker's server serves its site from, as the maker's content tool writes it. The game never
/// reads it; it lives beside <see cref="SitePaths"/> because the tool and the server share nothing else.
/// </summary>
public static class SiteContent
{
    /// <summary>Kept where the site serves it.</summary>
    public const string CatalogueFile = SitePaths.Configuration;
    /// <summary>The hostile rows the broken-catalogue profile puts before the catalogue.</summary>
    public const string BrokenRowsFile = "Data/AdData.broken.csv";
    /// <summary>Name, then a path on the site: one short link a line.</summary>
    public const string ShortLinksFile = "Data/ShortLinks.csv";
    /// <summary>Served as files at the same path on the site.</summary>
    public const string MediaFolder = SitePaths.Media;
    /// <summary>The pages, one file per language (<see cref="PageFile"/>); served as files too, for their style sheet.</summary>
    public const string PagesFolder = "Pages";

    // Page names, under the pages folder.
    public const string HomePage = "index";
    public const string PrivacyPage = "privacy";
    public const string LeaderboardPage = "leaderboards";
    public const string NotFoundPage = "not-found";
    /// <summary>One page per application id in here.</summary>
    public const string StorePages = "store";

    /// <summary>
    /// Every page's links, styles and pictures are relative to this tag, so a site hosted under a path moves
    /// by changing it alone (the server does, as it sends the page).
    /// </summary>
    public const string RootBaseTag = "<base href=\"/\">";

    /// <summary>The leaderboard page's board stands between these two marks; the live leaderboard puts its own there.</summary>
    public const string BoardStart = "<!-- board -->";
    public const string BoardEnd = "<!-- /board -->";

    /// <summary>The board's look, part of the site's style sheet (and of the board's own page when it stands alone).</summary>
    public const string BoardCss = """
        .boards { display: flex; flex-wrap: wrap; gap: 16px; }
        .boards > section { flex: 1 1 18rem; min-width: 0; }
        .boards h2 { font-size: 1.3rem; margin: .25rem 0; }
        .boards h3 { font-size: 1.05rem; margin: .8rem 0 .25rem; }
        .since, .players { margin: 0 0 .5rem; color: #c4d9e4; font-size: .9rem; }
        .board { width: 100%; border-collapse: collapse; margin-top: 8px; font-size: 1rem; }
        .board th { text-align: left; color: #bdf3ff; font-weight: normal; border-bottom: 1px solid #3fb6c8; padding: .3rem .4rem; }
        .board td { padding: .3rem .4rem; border-bottom: 1px solid rgba(238, 245, 248, .25); overflow-wrap: anywhere; text-align: left; }
        .board .rank { width: 3rem; text-align: right; }
        .board .score { text-align: right; white-space: nowrap; }
        .board .id { color: #c4d9e4; font-family: "DejaVu Sans Mono", monospace; font-size: .85rem; }
        .board .replay { text-align: center; width: 3rem; }
        .board .replay a { text-decoration: none; font-size: 1.1rem; }
        .board tr.you td, .board tr.you td a { background: #ffeb04; color: #0a2540; font-weight: bold; }
        .mine { margin: .6rem 0 0; padding: .4rem .6rem; border-radius: 8px; background: #ffeb04; color: #0a2540; font-weight: bold; }
        .note { margin: .6rem 0 0; color: #c4d9e4; }
        .pages, .weeks { margin: .6rem 0 0; }
        @media (max-width: 640px) { .board .id { display: none; } .board td, .board th { padding: .3rem .25rem; } }
        """;

    // Media the broken-catalogue profile makes on the fly (random bytes, endless files): its rows link to them.
    public const string NoiseTrailer = "TRAILER_Noise_ENGLISH.mp4";
    public const string NoiseIcon = "ICON_Noise.png";
    public const string HugeTrailer = "TRAILER_Huge_ENGLISH.mp4";
    public const string HugeIcon = "ICON_Huge.png";

    /// <summary>The file of page <paramref name="name"/> in language <paramref name="lang"/> ("es" or "en"), under the pages folder.</summary>
    public static string PageFile(string name, string lang) => name + "." + lang + ".html";
}
