namespace DeepDive.Services;

/// <summary>The maker's web server: its address and the paths of what the game asks of it or opens on it.</summary>
public static class MakerSite
{
    /// <summary>Where the addresses point when no server was given or started (offline play).</summary>
    public const string DefaultAddress = "https://deepdive.example.com/";

    /// <summary>The root answers the connectivity probe.</summary>
    public const string ProbePath = "";
    public const string ConfigurationPath = "Data/AdData.csv";
    public const string LeaderboardPath = DeepDive.Leaderboard.Contract.LeaderboardApi.PagePath;
    public const string CrossPromotionPath = "go/try-new-game";
    public const string PrivacyPolicyPath = "privacy";
    /// <summary>The store's listing page: this prefix, then the application identifier, escaped.</summary>
    public const string StorePagePath = "store/details?id=";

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
    public static string StorePage(string appId) => Url(StorePagePath) + Uri.EscapeDataString(appId);

    internal static void ResetStatics() => _address = new Uri(DefaultAddress);
}
