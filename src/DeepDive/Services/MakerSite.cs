using DeepDive.Site.Contract;

namespace DeepDive.Services;

/// <summary>The maker's web server: its address, and the addresses on it of what the game asks for or opens (paths in <see cref="SitePaths"/>).</summary>
public static class MakerSite
{
    /// <summary>Where the addresses point when no server was given or started (offline play).</summary>
    public const string DefaultAddress = "https://deepdive.example.com/";

    static Uri _address = new(DefaultAddress);

    /// <summary>The server's base address, ending in a slash so that paths land under it.</summary>
    public static Uri address
    {
        get => _address;
        set => _address = value.AbsoluteUri.EndsWith('/') ? value : new Uri(value.AbsoluteUri + "/");
    }

    /// <summary><paramref name="path"/> on the maker's server.</summary>
    public static string Url(string path) => new Uri(_address, path).AbsoluteUri;

    /// <summary>The store page of <paramref name="appId"/>: escaped, so an identifier cannot add to the address.</summary>
    public static string StorePage(string appId) =>
        Url(SitePaths.Store) + "?" + SitePaths.StoreIdParameter + "=" + Uri.EscapeDataString(appId);

    /// <summary>A page of the maker's site in the player's language, whatever it already asks.</summary>
    public static string InPlayersLanguage(string page)
    {
        string lang = Localisation.LocalizationSystem.GetCurrentLang() == Localisation.Language.SPANISH ? "es" : "en";
        return page + (page.Contains('?') ? "&" : "?") + SitePaths.LanguageParameter + "=" + lang;
    }

    internal static void ResetStatics() => _address = new Uri(DefaultAddress);
}
