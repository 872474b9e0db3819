namespace DeepDive.Leaderboard.Tests.Fixtures;

/// <summary>The two stores every store test runs against, and options that point at a fresh one of each.</summary>
public static class StoreKinds
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static TheoryData<string> Both => new() { Sqlite, Postgres };

    /// <summary>Options for an empty store of the kind: a new folder for SQLite, a new database for PostgreSQL.</summary>
    public static async Task<LeaderboardOptions> FreshAsync(string kind, PostgresServer postgres, TimeProvider? time = null)
    {
        var options = new LeaderboardOptions { Time = time ?? TimeProvider.System };
        if (kind == Postgres) options.PostgresConnectionString = await postgres.CreateDatabaseAsync();
        else options.DataDir = Directory.CreateTempSubdirectory("deepdive-lb-").FullName;
        return options;
    }
}
