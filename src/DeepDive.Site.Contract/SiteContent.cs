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

    // Media the broken-catalogue profile makes on the fly (random bytes, endless files): its rows link to them.
    public const string NoiseTrailer = "TRAILER_Noise_ENGLISH.mp4";
    public const string NoiseIcon = "ICON_Noise.png";
    public const string HugeTrailer = "TRAILER_Huge_ENGLISH.mp4";
    public const string HugeIcon = "ICON_Huge.png";

    /// <summary>The file of page <paramref name="name"/> in language <paramref name="lang"/> ("es" or "en"), under the pages folder.</summary>
    public static string PageFile(string name, string lang) => name + "." + lang + ".html";
}
