namespace DeepDive.Leaderboard.Tests.Fixtures;

/// <summary>Tests that share the one PostgreSQL server of a run.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "postgres";
}
