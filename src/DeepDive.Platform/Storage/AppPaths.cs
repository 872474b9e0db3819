namespace DeepDive.Platform.Storage;

/// <summary>The game's folders in the user's home, after the XDG base directory rules.</summary>
public static class AppPaths
{
    public const string FolderName = "deepdive";
    public const string PreferencesFileName = "prefs.txt";
    public const string LogFileName = "deepdive.log";

    /// <summary>What the player is told when no folder for the data can be found.</summary>
    public const string NoHomeLine =
        "DeepDive cannot tell where to keep its data: HOME is not set and your user has no home folder in the password database. Set HOME, or start with --data-dir DIR.";

    private static string? dataDirOverride;

    private static readonly Func<string, string?> ProcessEnvironment = Environment.GetEnvironmentVariable;

    /// <summary>Persistent data: preferences and the cached ads.</summary>
    public static string DataDir => dataDirOverride ?? ResolveDataDir(ProcessEnvironment) ?? throw new InvalidOperationException(NoHomeLine);

    /// <summary>State worth keeping but not precious, such as the log.</summary>
    public static string StateDir => ResolveStateDir(ProcessEnvironment) ?? throw new InvalidOperationException(NoHomeLine);

    public static string ConfigDir => ResolveConfigDir(ProcessEnvironment) ?? throw new InvalidOperationException(NoHomeLine);

    public static string PreferencesFile => Path.Combine(DataDir, PreferencesFileName);

    public static string LogFile => Path.Combine(StateDir, LogFileName);

    /// <summary>Whether the folders a session uses without --data-dir can all be found (they need a home unless XDG names them).</summary>
    public static bool FoldersFound =>
        dataDirOverride != null || (ResolveDataDir(ProcessEnvironment) != null && ResolveStateDir(ProcessEnvironment) != null && ResolveConfigDir(ProcessEnvironment) != null);

    /// <summary>Puts the data folder elsewhere (the --data-dir flag); null goes back to the XDG one.</summary>
    public static void OverrideDataDir(string? dir) =>
        dataDirOverride = string.IsNullOrEmpty(dir) ? null : Path.GetFullPath(dir);

    public static void Reset() => dataDirOverride = null;

    public static string? ResolveDataDir(Func<string, string?> env, Func<string?>? accountHome = null) =>
        Resolve(env, accountHome, "XDG_DATA_HOME", ".local/share");

    public static string? ResolveStateDir(Func<string, string?> env, Func<string?>? accountHome = null) =>
        Resolve(env, accountHome, "XDG_STATE_HOME", ".local/state");

    public static string? ResolveConfigDir(Func<string, string?> env, Func<string?>? accountHome = null) =>
        Resolve(env, accountHome, "XDG_CONFIG_HOME", ".config");

    // The XDG rules: an unset, empty or relative value is ignored and the default under the home is used.
    // Without any home there is no folder: never the program's own folder, nor the root.
    private static string? Resolve(Func<string, string?> env, Func<string?>? accountHome, string variable, string homeRelativeDefault)
    {
        var value = env(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)) return Path.Combine(value, FolderName);
        var home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home)) home = (accountHome ?? AccountHome)();
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, homeRelativeDefault, FolderName);
    }

    /// <summary>The home folder of the user the process runs as, from the password database; null without one.</summary>
    public static string? AccountHome() =>
        Posix.Available ? Posix.AccountHome() : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } h ? h : null;
}
