/*
 * Parses the ad region flag into a field that stays null until a valid value arrives.
 */
namespace DeepDive.Desktop.Ads;

/// <summary>The ad flags: the region the ad network is told, instead of the locale's.</summary>
public sealed class AdOptions
{
    public const string Usage = """
          --region XX           the two-letter region for ads and consent (instead of the locale's territory)
        """;

    public string? region;

    /// <summary>
    /// True means the flag was recognised, even when error is set and region is left unchanged;
    /// false leaves next uncalled. A value of "de" is stored as "DE".
    /// </summary>
    public bool TryParse(string flag, Func<string?> next, out string? error)
    {
        error = null;
        if (flag != "--region") return false;
        var value = next();
        if (value is not { Length: 2 } || !char.IsAsciiLetter(value[0]) || !char.IsAsciiLetter(value[1]))
            error = "--region needs two letters, such as DE or US";
        else region = value.ToUpperInvariant();
        return true;
    }
}
