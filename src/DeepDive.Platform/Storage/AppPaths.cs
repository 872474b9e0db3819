namespace DeepDive.Platform.Storage;

/// <summary>The game's folders in the user's home, after the XDG base directory rules.</summary>
public static class AppPaths
{
    public const string FolderName = "deepdive";
    public const string PreferencesFileName = "prefs.txt";
    public const string LogFileName = "deepdive.log";

    private static string? dataDirOverride;

    private static readonly Func<string, string?> ProcessEnvironment = Environment.GetEnvironmentVariable;

    /// <summary>Persistent data: preferences and the cached ads.</summary>
    public static string DataDir => dataDirOverride ?? ResolveDataDir(ProcessEnvironment);

    /// <summary>State worth keeping but not precious, such as the log.</summary>
    public static string StateDir => ResolveStateDir(ProcessEnvironment);

    public static string ConfigDir => ResolveConfigDir(ProcessEnvironment);

    public static string PreferencesFile => Path.Combine(DataDir, PreferencesFileName);

    public static string LogFile => Path.Combine(StateDir, LogFileName);

    /// <summary>Puts the data folder elsewhere (the --data-dir flag); null goes back to the XDG one.</summary>
    public static void OverrideDataDir(string? dir) =>
        dataDirOverride = string.IsNullOrEmpty(dir) ? null : Path.GetFullPath(dir);

    public static void Reset() => dataDirOverride = null;

    public static string ResolveDataDir(Func<string, string?> env) => Resolve(env, "XDG_DATA_HOME", ".local/share");

    public static string ResolveStateDir(Func<string, string?> env) => Resolve(env, "XDG_STATE_HOME", ".local/state");

    public static string ResolveConfigDir(Func<string, string?> env) => Resolve(env, "XDG_CONFIG_HOME", ".config");

    // The XDG rules: an unset, empty or relative value is ignored and the default under $HOME is used.
    private static string Resolve(Func<string, string?> env, string variable, string homeRelativeDefault)
    {
        var value = env(variable);
        var baseDir = !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)
            ? value
            : Path.Combine(Home(env), homeRelativeDefault);
        return Path.Combine(baseDir, FolderName);
    }

    private static string Home(Func<string, string?> env)
    {
        var home = env("HOME");
        if (!string.IsNullOrEmpty(home)) return home;
        home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? AppContext.BaseDirectory : home;
    }
}
