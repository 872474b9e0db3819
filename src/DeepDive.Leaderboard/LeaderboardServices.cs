using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace DeepDive.Leaderboard;

/// <summary>Registers the leaderboard's store, run checker and options with a web application.</summary>
public static class LeaderboardServices
{
    /// <summary>PostgreSQL when a connection string is set, else SQLite in <see cref="LeaderboardOptions.DataDir"/>.</summary>
    public static IServiceCollection AddLeaderboard(this IServiceCollection services, LeaderboardOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.PostgresConnectionString) && string.IsNullOrWhiteSpace(options.DataDir))
            throw new ArgumentException("the leaderboard needs a data folder or a PostgreSQL connection string", nameof(options));
        services.AddSingleton(options);
        services.AddSingleton<ILeaderboardStore>(_ => CreateStore(options));
        // Without a replayer runs cannot be checked, and none is taken.
        if (options.VerifierFactory != null)
        {
            services.AddSingleton<RunChecker>();
            services.AddSingleton<IHostedService>(sp => sp.GetRequiredService<RunChecker>());
        }
        if (options.KeepWeeks > 0) services.AddHostedService<LeaderboardRetention>();
        return services;
    }

    public static ILeaderboardStore CreateStore(LeaderboardOptions options)
        => string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new SqliteLeaderboardStore(options.DataDir!, options.SqliteBusyTimeout, options.Game)
            : new PostgresLeaderboardStore(options.PostgresConnectionString, options.Game);
}
