using DeepDive.Platform.Diagnostics;

namespace DeepDive.Services;

/// <summary>The web addresses the game opens, and the one gate every opening goes through.</summary>
public static class ExternalLinks
{
    /// <summary>Default leaderboard page; the desktop may override it from its settings.</summary>
    public const string DefaultLeaderboardUrl = MakerSite.DefaultAddress + MakerSite.LeaderboardPath;
    /// <summary>Default cross-promotion link to another of our games.</summary>
    public const string DefaultCrossPromotionUrl = MakerSite.DefaultAddress + MakerSite.CrossPromotionPath;

    public static string leaderboardUrl = DefaultLeaderboardUrl;
    public static string crossPromotionUrl = DefaultCrossPromotionUrl;

    /// <summary>Points every page at the maker's server now in <see cref="MakerSite.address"/>.</summary>
    public static void UseMakerSite()
    {
        leaderboardUrl = MakerSite.Url(MakerSite.LeaderboardPath);
        crossPromotionUrl = MakerSite.Url(MakerSite.CrossPromotionPath);
    }

    /// <summary>Set by the host; without one, links are only logged.</summary>
    public static IUrlOpener? opener;

    /// <summary>
    /// Opens <paramref name="url"/> when it is an absolute http or https address; anything else
    /// (file:, javascript:, a bare path, a setting typed wrong) is refused and logged.
    /// </summary>
    public static bool Open(string? url)
    {
        if (!IsWebAddress(url, out var address))
        {
            Debug.LogWarning($"Refused to open link \"{url}\": only http and https addresses are opened");
            return false;
        }
        if (opener == null)
        {
            Debug.LogWarning($"No link opener to open {address.AbsoluteUri}");
            return false;
        }
        try
        {
            opener.Open(address);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not open {address.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public static bool IsWebAddress(string? url, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        address = u;
        return true;
    }

    internal static void ResetStatics()
    {
        leaderboardUrl = DefaultLeaderboardUrl;
        crossPromotionUrl = DefaultCrossPromotionUrl;
        opener = null;
    }
}
