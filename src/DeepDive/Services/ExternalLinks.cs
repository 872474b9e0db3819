using DeepDive.Platform.Diagnostics;
using DeepDive.Site.Contract;

namespace DeepDive.Services;

/// <summary>The web addresses the game opens, and the one gate every opening goes through.</summary>
public static class ExternalLinks
{
    /// <summary>Default leaderboard page; the desktop may override it from its settings.</summary>
    public const string DefaultLeaderboardUrl = MakerSite.DefaultAddress + SitePaths.Leaderboard;
    /// <summary>Default cross-promotion link to another of our games.</summary>
    public const string DefaultCrossPromotionUrl = MakerSite.DefaultAddress + SitePaths.CrossPromotion;

    public static string leaderboardUrl = DefaultLeaderboardUrl;
    public static string crossPromotionUrl = DefaultCrossPromotionUrl;

    /// <summary>Points every page at the maker's server now in <see cref="MakerSite.address"/>.</summary>
    public static void UseMakerSite()
    {
        leaderboardUrl = MakerSite.Url(SitePaths.Leaderboard);
        crossPromotionUrl = MakerSite.Url(SitePaths.CrossPromotion);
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
            ReportFailure(address, "no link opener");
            return false;
        }
        try
        {
            opener.Open(address);
            return true;
        }
        catch (Exception e)
        {
            ReportFailure(address, e.Message);
            return false;
        }
    }

    static string? _failed;
    static readonly HashSet<string> Logged = new(StringComparer.Ordinal);

    /// <summary>
    /// A link that could not be opened, for the title to show and copy. Any thread may report (an opener learns
    /// of its failure when the opening program exits); each address is logged once.
    /// </summary>
    public static void ReportFailure(Uri address, string why)
    {
        string url = address.AbsoluteUri;
        bool first;
        lock (Logged) first = Logged.Add(url);
        if (first) Debug.LogWarning($"Could not open {url} ({why}); shown to the player to copy");
        Volatile.Write(ref _failed, url);
    }

    /// <summary>The last address that failed since the previous call, or null; read once per frame by the title.</summary>
    public static string? TakeFailure() => Interlocked.Exchange(ref _failed, null);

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
        _failed = null;
        lock (Logged) Logged.Clear();
    }
}
