using System.Net;
using Microsoft.Extensions.Logging;

namespace DeepDive.Server;

/// <summary>What the maker's server serves, where it listens and how it misbehaves.</summary>
public sealed class MakerServerOptions
{
    /// <summary>The content folder: Data/AdData.csv, Media/, Pages/.</summary>
    public string ContentRoot { get; set; } = MakerServer.DefaultContentRoot;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>A fault profile (see <see cref="ServerProfiles"/>); null or "normal" serves the content as it is.</summary>
    public string? Profile { get; set; }

    /// <summary>A folder for what the server keeps between runs (the leaderboard's storage); null keeps nothing.</summary>
    public string? DataDir { get; set; }

    /// <summary>A PostgreSQL connection string for the leaderboard, shared by several servers; null keeps it in <see cref="DataDir"/>.</summary>
    public string? LeaderboardConnectionString { get; set; }

    /// <summary>How the demo ad network fills, how slowly and what fails; null takes the profile's.</summary>
    public Ads.AdNetworkSettings? AdNetwork { get; set; }

    /// <summary>Loopback unless a maker hosts the folder for others.</summary>
    public IPAddress ListenAddress { get; set; } = IPAddress.Loopback;

    /// <summary>The address written into the catalogue's links when the server sits behind another name; null uses the listening address.</summary>
    public Uri? PublicAddress { get; set; }

    /// <summary>Where the server's warnings go; null keeps it silent.</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>The lowest level passed to <see cref="LoggerProvider"/>.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Warning;

    /// <summary>More loggers (the console's plain or JSON form for the server on its own); null adds none.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>One Information line per request (method, path, status, duration, client), whatever <see cref="MinimumLogLevel"/> is.</summary>
    public bool RequestLog { get; set; }

    /// <summary>The path the site is served under behind a proxy ("/deepdive"); null or "" serves it at the root.</summary>
    public string? PathBase { get; set; }

    /// <summary>Proxies whose X-Forwarded-For and X-Forwarded-Proto are believed; from anyone else they are ignored.</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; set; } = [];

    /// <summary>The token of the moderation API (<c>Authorization: Bearer …</c>); null or empty leaves that API out.</summary>
    public string? AdminToken { get; set; }

    /// <summary>Runs replayed at once by this process, each checker with a copy of the game of its own (its pictures and sounds too).</summary>
    public int RunCheckers { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>What replays submitted runs; null is the game library (<see cref="GameRunVerifier"/>). Tests of the site alone give their own.</summary>
    public Func<Leaderboard.IRunVerifier>? RunVerifierFactory { get; set; }

    /// <summary>Changes to the leaderboard's options after the server has set them (a benchmark raises the limits).</summary>
    public Action<Leaderboard.LeaderboardOptions>? ConfigureLeaderboard { get; set; }

    /// <summary>The leaderboard's game id, for a database the maker's games share.</summary>
    public string? LeaderboardGame { get; set; }

    /// <summary>
    /// Checks the data folder and the leaderboard's database (reachable, ours, at this version or older, and
    /// brought up) before listening, and fails the start with <see cref="ServerConfigurationException"/> when
    /// anything is wrong; otherwise a broken database shows only as 503s and an unready /readyz.
    /// </summary>
    public bool VerifyAtStart { get; set; }
}
