namespace DeepDive.Desktop;

/// <summary>Which maker's server the game talks to: the built-in one (default), another one, or none.</summary>
public sealed class OnlineOptions
{
    public const string Usage = """
          --server URL          talk to the maker's server at URL (http or https) instead of starting the built-in one
          --offline             start no server and use none: no request leaves the game
          --server-profile NAME run the built-in server with a fault profile (a name it does not know lists them all)
        """;

    public Uri? server;
    public bool offline;
    public string? profile;

    /// <summary>Takes <paramref name="flag"/> if it is one of ours; <paramref name="error"/> says what is wrong with it.</summary>
    public bool TryParse(string flag, Func<string?> next, out string? error)
    {
        error = null;
        switch (flag)
        {
            case "--server":
                var url = next();
                if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(u.Host))
                    error = "--server needs an http or https address";
                else server = u;
                return true;
            case "--offline":
                offline = true;
                return true;
            case "--server-profile":
                var name = next();
                try { profile = DeepDive.Server.ServerProfiles.Resolve(name); }
                catch (ArgumentException e) { error = $"--server-profile: {e.Message}"; }
                if (string.IsNullOrEmpty(name)) error = "--server-profile needs a name";
                return true;
            default:
                return false;
        }
    }

    /// <summary>The flags that cannot go together; null when they can.</summary>
    public string? Conflict() =>
        offline && server != null ? "--offline and --server exclude each other"
        : profile != null && (offline || server != null) ? "--server-profile applies to the built-in server only"
        : null;
}
