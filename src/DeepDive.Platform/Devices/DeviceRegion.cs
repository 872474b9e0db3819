namespace DeepDive.Platform.Devices;

/// <summary>The device's two-letter region code, as the locale reports it; empty when unknown.</summary>
public static class DeviceRegion
{
    public static string code = "";

    /// <summary>The territory of a locale name such as "de_DE.UTF-8", "es-ES" or "pt_BR@euro"; empty when it has none.</summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return "";
        int cut = locale.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) locale = locale[..cut];
        int sep = locale.LastIndexOfAny(new[] { '_', '-' });
        if (sep < 0) return "";
        var territory = locale[(sep + 1)..];
        return territory.Length == 2 && char.IsAsciiLetter(territory[0]) && char.IsAsciiLetter(territory[1]) ? territory.ToUpperInvariant() : "";
    }

    internal static void ResetStatics() => code = "";
}
