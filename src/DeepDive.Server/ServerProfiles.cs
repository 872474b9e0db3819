namespace DeepDive.Server;

/// <summary>The names of the server's fault profiles, for tests and for trying the game's online side by hand.</summary>
public static class ServerProfiles
{
    /// <summary>Serves the content as it is.</summary>
    public const string Normal = "normal";

    /// <summary>"/Data/AdData.csv" answers 404; everything else as normal.</summary>
    public const string NoConfig = "no-config";

    /// <summary>Every published "CurrentVer" is one higher than the content's.</summary>
    public const string NewerVersion = "newer-version";

    /// <summary>The catalogue starts with a byte-order mark and carries hostile rows and media next to the good ones.</summary>
    public const string BrokenCatalogue = "broken-catalogue";

    /// <summary>Accepts every connection and never answers.</summary>
    public const string NoAnswer = "no-answer";

    /// <summary>The probe ("/") answers 503; everything else as normal.</summary>
    public const string Probe503 = "probe-503";

    public static IReadOnlyList<string> All { get; } = [Normal, NoConfig, NewerVersion, BrokenCatalogue, NoAnswer, Probe503, .. Ads.AdNetworkSettings.Profiles];

    /// <summary>The profile's canonical name; null or empty means normal; an unknown name throws.</summary>
    public static string Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Normal;
        foreach (var p in All)
            if (string.Equals(p, name, StringComparison.OrdinalIgnoreCase)) return p;
        throw new ArgumentException($"unknown server profile '{name}' (known: {string.Join(", ", All)})", nameof(name));
    }
}
