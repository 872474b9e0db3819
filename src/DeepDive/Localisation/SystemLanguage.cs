namespace DeepDive.Localisation;

/// <summary>The desktop's language, from the locale variables, unless a flag or a test says otherwise.</summary>
public static class SystemLanguage
{
    /// <summary>The variables read, in this order; the first one that is set and not empty decides.</summary>
    public static readonly string[] variables = { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>A locale that replaces the environment's (the --lang flag, tests): "es", "en", "es_MX"…</summary>
    public static string? overrideLocale;

    // Tests swap the environment for a table of their own.
    internal static Func<string, string?> environment = Environment.GetEnvironmentVariable;

    /// <summary>The locale in force, or "" when nothing is set.</summary>
    public static string Locale()
    {
        if (!string.IsNullOrEmpty(overrideLocale)) return overrideLocale;
        foreach (var name in variables)
        {
            var value = environment(name);
            if (!string.IsNullOrEmpty(value)) return value;
        }
        return "";
    }

    /// <summary>Spanish when the locale starts with "es" (es, es_ES.UTF-8, es:en…).</summary>
    public static bool IsSpanish() => Locale().StartsWith("es", StringComparison.OrdinalIgnoreCase);

    /// <summary>The --lang flag: "es" or "en" (any case) replaces the system language; anything else is refused.</summary>
    public static bool ApplyFlag(string? value)
    {
        if (string.Equals(value, "es", StringComparison.OrdinalIgnoreCase)) overrideLocale = "es";
        else if (string.Equals(value, "en", StringComparison.OrdinalIgnoreCase)) overrideLocale = "en";
        else return false;
        return true;
    }

    internal static void ResetStatics()
    {
        overrideLocale = null;
        environment = Environment.GetEnvironmentVariable;
    }
}
