namespace DeepDive.Site.Contract;

/// <summary>
/// The maker's site as the game and the server both know it: where each page and file is, under the site's
/// root, and what its query parameters are called. Paths carry no leading slash, so that a site given
/// under a folder keeps it; the server puts "/" before them for its routes.
/// </summary>
public static class SitePaths
{
    /// <summary>The root: the home page, and a HEAD here is the connectivity probe.</summary>
    public const string Root = "";
    /// <summary>The shared catalogue: the games' settings and the trailer rows.</summary>
    public const string Configuration = "Data/AdData.csv";
    /// <summary>The trailers and icons the catalogue links to.</summary>
    public const string Media = "Media";
    /// <summary>An application's store page; its id goes in <see cref="StoreIdParameter"/>.</summary>
    public const string Store = "store/details";
    public const string StoreIdParameter = "id";
    public const string Privacy = "privacy";
    /// <summary>The leaderboard's page; its endpoints are in <see cref="LeaderboardApi"/>.</summary>
    public const string Leaderboard = "leaderboards";
    /// <summary>Short links: this folder, then a name the site maps to one of its own pages.</summary>
    public const string ShortLinks = "go";
    /// <summary>The short link the game's cross-promotion opens; the site decides which game it leads to.</summary>
    public const string CrossPromotionLink = "try-new-game";
    public const string CrossPromotion = ShortLinks + "/" + CrossPromotionLink;
    /// <summary>Every page's language parameter: "es" or "en".</summary>
    public const string LanguageParameter = "hl";
}
