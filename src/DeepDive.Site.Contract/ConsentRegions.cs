namespace DeepDive.Site.Contract;

/// <summary>
/// Where ads need the player's consent before they may be personalised: the EU/EEA, Switzerland and the United
/// Kingdom. The game asks the ad network for consent there and offers the personalised-ads choice; the demo
/// network answers its consent question from the same list.
/// </summary>
public static class ConsentRegions
{
    /// <summary>
    /// ISO 3166 codes, as a locale or the --region flag gives them, with "EL" and "UK" as well: the EU's own names
    /// for Greece and the United Kingdom, which an older list used instead of GR and GB. Without GR and GB a
    /// Greek or British player would never be asked.
    /// </summary>
    public static readonly IReadOnlyList<string> Codes =
    [
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "EL", "HU", "IE", "IT", "LV", "LT",
        "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "CH", "GB", "UK",
    ];

    /// <summary>Whether <paramref name="region"/> (any case) is one of <see cref="Codes"/>; empty or unknown is not.</summary>
    public static bool Contains(string? region)
    {
        if (string.IsNullOrEmpty(region) || region.Length != 2) return false;
        foreach (var code in Codes)
            if (string.Equals(code, region, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
