/*
 * Checks how the SQL leaderboard store treats the database it finds: old schemas are upgraded with
 * their rows, foreign or newer ones are refused. The tests ask StoreKinds for fresh options, often
 * shape the database with raw SQL through ExecuteAsync, and only then create a store, because the
 * store inspects the schema on its first use. The order matters, since a refusal sticks to the
 * store instance that met it. The remaining tests check what the finished schema must guarantee:
 * separate boards per game, constraints on rows, and ranks that agree with a plain count of
 * players.
 */
using DeepDive.Leaderboard.Tests.Fixtures;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace DeepDive.Leaderboard.Tests;

/// <summary>The schema's versions on both stores: every older database is brought up, what is not ours is left alone.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SchemaTests(PostgresServer postgres)
{
    /// <summary>
    /// Passed to the store as the current time in these tests, so results don't depend on the
    /// clock. It falls in the week beginning Monday 21 December 2026.
    /// </summary>
    static readonly DateTimeOffset Wednesday = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    // The first schema exactly as the first server shipped it, with scores in it: never derived from the steps,
    // so that an edit of a shipped step shows here.
    const string ShippedVersion1 = """
        CREATE TABLE leaderboard_schema (version INTEGER NOT NULL);
        CREATE TABLE best_all_time (
            player_id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            score INTEGER NOT NULL,
            version TEXT NOT NULL,
            achieved_at BIGINT NOT NULL);
        CREATE INDEX best_all_time_order ON best_all_time (score DESC, achieved_at, player_id);
        CREATE TABLE best_weekly (
            week INTEGER NOT NULL,
            player_id TEXT NOT NULL,
            name TEXT NOT NULL,
            score INTEGER NOT NULL,
            version TEXT NOT NULL,
            achieved_at BIGINT NOT NULL,
            PRIMARY KEY (week, player_id));
        CREATE INDEX best_weekly_order ON best_weekly (week, score DESC, achieved_at, player_id);
        INSERT INTO leaderboard_schema (version) VALUES (1);
        INSERT INTO best_all_time VALUES ('player-old-1', 'Ana', 900, '1.0', 1000), ('player-old-2', 'Bea', 700, '1.0', 2000),
            ('player-old-3', 'Cid', 700, '1.0', 3000), ('player-old-4', 'Dan', 20, '1.0', 4000);
        INSERT INTO best_weekly VALUES (739970, 'player-old-2', 'Bea', 700, '1.0', 2000), (739970, 'player-old-4', 'Dan', 20, '1.0', 4000),
            (739963, 'player-old-1', 'Ana', 900, '1.0', 1000);
        """;

    /// <summary>
    /// Runs the old script by hand, then lets a store upgrade it. The old tables have no game
    /// column, so this also shows that the upgraded rows end up in the game that the fresh options
    /// select.
    /// </summary>
    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task TheShippedFirstSchemaIsBroughtUpWithItsScores(string kind)
    {
        var options = await StoreKinds.FreshAsync(kind, postgres);
        await ExecuteAsync(kind, options, ShippedVersion1);
        // Guards the literals in the script: 739970 is the day number of Monday 21 December 2026,
        // counting 1 January of year 1 as 0, and 739963 is the Monday before. If week numbering
        // changed, this would fail here rather than as a puzzling weekly standing below.
        Assert.Equal(739970, LeaderboardWeek.Of(Wednesday));

        await using var store = (SqlLeaderboardStore)LeaderboardServices.CreateStore(options);
        // Reading the version must not upgrade anything; it still reports 1 until EnsureReadyAsync
        // runs.
        Assert.Equal(1, await store.ReadSchemaVersionAsync());
        await store.EnsureReadyAsync();
        Assert.Equal(LeaderboardSchema.CurrentVersion, await store.ReadSchemaVersionAsync());

        Assert.Equal([(1, "Ana", 900), (2, "Bea", 700), (2, "Cid", 700), (4, "Dan", 20)],
            (await store.TopAsync(Board.AllTime, Wednesday, 10)).Select(e => (e.Rank, e.Name, e.Score)));
        // The last value is the number of players on the board. All time has four, but this week
        // has only Bea and Dan, because Ana's weekly row belongs to the week before.
        Assert.Equal(new PlayerStanding(4, "Dan", 20, 4), await store.StandingAsync(Board.AllTime, Wednesday, "player-old-4"));
        Assert.Equal(new PlayerStanding(2, "Dan", 20, 2), await store.StandingAsync(Board.Week, Wednesday, "player-old-4"));
        // The counts made from the old rows move on with new scores.
        await store.SubmitAsync(new ScoreSubmission("player-old-4", "Dan", 800, "1.1"), Wednesday);
        // Dan goes from 20 to 800, which puts him behind Ana's 900 and ahead of the two at 700.
        // The totals stay at 4 and 2, as a better score replaces a player's row and adds none, and
        // Bea drops from rank 2 to 3.
        Assert.Equal(new PlayerStanding(2, "Dan", 800, 4), await store.StandingAsync(Board.AllTime, Wednesday, "player-old-4"));
        Assert.Equal(new PlayerStanding(1, "Dan", 800, 2), await store.StandingAsync(Board.Week, Wednesday, "player-old-4"));
        Assert.Equal(3, (await store.StandingAsync(Board.AllTime, Wednesday, "player-old-2"))!.Rank);
    }

    /// <summary>
    /// Starts from each version below the current one, including 0, so a newly added schema step is
    /// covered without editing this test.
    /// </summary>
    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task EveryOlderVersionIsBroughtUpToThisOne(string kind)
    {
        for (int from = 0; from < LeaderboardSchema.CurrentVersion; from++)
        {
            var options = await StoreKinds.FreshAsync(kind, postgres);
            await using (var old = (SqlLeaderboardStore)LeaderboardServices.CreateStore(options))
            {
                // This overload stops at the given version, which leaves a database as an older
                // server would have it. The store is disposed before a new one opens the same
                // database.
                await old.EnsureReadyAsync(from, default);
                Assert.Equal(from, await old.ReadSchemaVersionAsync());
            }
            await using var store = (SqlLeaderboardStore)LeaderboardServices.CreateStore(options);
            var migrated = new List<(int, int)>();
            // Subscribed before the first call, since the upgrade happens inside SubmitAsync here
            // and not through an explicit EnsureReadyAsync. One event is expected for the whole
            // climb, from the old version straight to the current one, not one per step.
            store.Migrated += (a, b) => migrated.Add((a, b));
            await store.SubmitAsync(new ScoreSubmission("player-new-1", "Eva", 5, "1.0"), Wednesday);
            Assert.Equal([(from, LeaderboardSchema.CurrentVersion)], migrated);
            Assert.Equal(new PlayerStanding(1, "Eva", 5, 1), await store.StandingAsync(Board.AllTime, Wednesday, "player-new-1"));
        }
    }

    /// <summary>
    /// Each row holds the store kind, the SQL that prepares the database, and a piece of the
    /// expected error message. The cases are a board table without a version table, a version table
    /// without a version column, a version table with no row, and a version one above the current.
    /// The message pieces are matched with case, so rewording an exception can break these rows.
    /// </summary>
    public static TheoryData<string, string, string> NotOurs => new()
    {
        { StoreKinds.Sqlite, "CREATE TABLE best_all_time (id INTEGER)", "did not make" },
        { StoreKinds.Postgres, "CREATE TABLE best_all_time (id INTEGER)", "did not make" },
        { StoreKinds.Sqlite, "CREATE TABLE leaderboard_schema (id INTEGER)", "not this server's" },
        { StoreKinds.Postgres, "CREATE TABLE leaderboard_schema (id INTEGER)", "not this server's" },
        { StoreKinds.Sqlite, "CREATE TABLE leaderboard_schema (version INTEGER)", "empty" },
        { StoreKinds.Postgres, $"CREATE TABLE leaderboard_schema (version INTEGER); INSERT INTO leaderboard_schema VALUES ({LeaderboardSchema.CurrentVersion + 1})", "newer" },
    };

    [Theory, MemberData(nameof(NotOurs))]
    public async Task ADatabaseThatIsNotOursIsRefusedAndLeftAsItWas(string kind, string setup, string reason)
    {
        var options = await StoreKinds.FreshAsync(kind, postgres);
        // Must run before the store's first call, which is when the schema is examined.
        await ExecuteAsync(kind, options, setup);
        await using var store = (SqlLeaderboardStore)LeaderboardServices.CreateStore(options);
        var e = await Assert.ThrowsAsync<LeaderboardStoreException>(() => store.SubmitAsync(new ScoreSubmission("player-new-1", "Eva", 5, "1.0"), Wednesday));
        Assert.Contains(reason, e.Message);
        // Refused for good: the next call does not try to build over it again.
        Assert.Same(e, await Assert.ThrowsAsync<LeaderboardStoreException>(() => store.TopAsync(Board.AllTime, Wednesday, 5)));
        // Looks through a separate connection, not the refusing store, to confirm that no
        // score_counts table was added to the refused database.
        Assert.Equal(0, await ScalarAsync(kind, options, $"SELECT COUNT(*) FROM {TablesQuery(kind)} WHERE name = 'score_counts'"));
    }

    /// <summary>
    /// Uses the same player id in both games, so a key or count that ignored the game would mix the
    /// rows.
    /// </summary>
    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task GamesShareTheDatabaseAndNotTheirBoards(string kind)
    {
        var options = await StoreKinds.FreshAsync(kind, postgres);
        await using var deepDive = LeaderboardServices.CreateStore(options);
        // Both stores get the same options object, and neither has been used when Game changes.
        // The test therefore relies on a store taking its game at creation: deepDive must go on
        // writing to the first game.
        options.Game = "coral-rush";
        await using var coralRush = LeaderboardServices.CreateStore(options);
        await deepDive.SubmitAsync(new ScoreSubmission("player-both-1", "Ana", 50, "1.0"), Wednesday);
        await coralRush.SubmitAsync(new ScoreSubmission("player-both-1", "Ana C", 10, "1.0"), Wednesday);
        await coralRush.SubmitAsync(new ScoreSubmission("player-cora-2", "Bea", 20, "1.0"), Wednesday);

        Assert.Equal(["Ana"], (await deepDive.TopAsync(Board.Week, Wednesday, 10)).Select(e => e.Name));
        Assert.Equal(["Bea", "Ana C"], (await coralRush.TopAsync(Board.AllTime, Wednesday, 10)).Select(e => e.Name));
        // A total of 1 shows that the two coral-rush players are not counted here, even though
        // they share the database.
        Assert.Equal(new PlayerStanding(1, "Ana", 50, 1), await deepDive.StandingAsync(Board.AllTime, Wednesday, "player-both-1"));
        Assert.Equal(new PlayerStanding(2, "Ana C", 10, 2), await coralRush.StandingAsync(Board.Week, Wednesday, "player-both-1"));
    }

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task TheDatabaseItselfRefusesRowsNoSubmissionCouldMake(string kind)
    {
        // The valid submission makes the tables first. The rows below then go in by raw SQL, past
        // any check in the store, so only the database's own constraints can stop them.
        var options = await StoreKinds.FreshAsync(kind, postgres);
        await using (var store = LeaderboardServices.CreateStore(options))
            await store.SubmitAsync(new ScoreSubmission("player-good-1", "Ana", 5, "1.0"), Wednesday);
        // Each row breaks one rule: a score over 100000, a score below 0, a player id of five
        // characters, an empty game. ThrowsAnyAsync is needed because each provider throws its own
        // subclass of DbException, and ThrowsAsync would demand the exact type.
        foreach (var values in new[] { "('deepdive', 'player-bad-1', 'Eva', 100001, '1', 0)", "('deepdive', 'player-bad-1', 'Eva', -1, '1', 0)",
                     "('deepdive', 'short', 'Eva', 1, '1', 0)", "('', 'player-bad-1', 'Eva', 1, '1', 0)" })
            await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() =>
                ExecuteAsync(kind, options, $"INSERT INTO best_all_time (game, player_id, name, score, version, achieved_at) VALUES {values}"));
    }

    /// <summary>
    /// Compares the store's ranks with a simple model held in memory. The fixed seed makes a
    /// failure repeatable.
    /// </summary>
    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task RanksFromTheCountsAgreeWithCountingThePlayers(string kind)
    {
        var options = await StoreKinds.FreshAsync(kind, postgres);
        await using var store = LeaderboardServices.CreateStore(options);
        var rng = new Random(11);
        var best = new Dictionary<string, int>();
        // Scores on both sides of bucket edges, ties, rises within and across buckets, and lower scores after higher ones.
        int[] near = [0, 1, 511, 512, 513, 1023, 1024, 5000, 99999, 100000];
        for (int i = 0; i < 300; i++)
        {
            string player = $"player-{rng.Next(60):000}";
            // About a third of the scores come from the edge list and the rest from 0 to 100000,
            // as the upper bound of Next is exclusive. With 300 submissions over 60 ids, players
            // submit repeatedly.
            int score = rng.Next(3) == 0 ? near[rng.Next(near.Length)] : rng.Next(0, 100001);
            await store.SubmitAsync(new ScoreSubmission(player, "Name", score, "1.0"), Wednesday);
            best[player] = Math.Max(best.GetValueOrDefault(player, -1), score);
        }
        // A rank is one more than the number of players with a strictly higher best, so bests of
        // 513, 512 and 512 give 1, 2 and 2. One model serves both boards because the submissions
        // share a single week.
        foreach (var (player, score) in best)
            foreach (var board in new[] { Board.AllTime, Board.Week })
                Assert.Equal(1 + best.Values.Count(s => s > score), (await store.StandingAsync(board, Wednesday, player))!.Rank);
    }

    /// <summary>
    /// Gives both databases a source with a column called name, so one WHERE clause fits either.
    /// The PostgreSQL branch looks only in the connection's current schema.
    /// </summary>
    static string TablesQuery(string kind) => kind == StoreKinds.Postgres
        ? "(SELECT table_name AS name FROM information_schema.tables WHERE table_schema = current_schema()) t"
        : "sqlite_master";

    /// <summary>
    /// Runs SQL on a connection of its own, with no store involved, and accepts several statements
    /// in one string.
    /// </summary>
    internal static async Task ExecuteAsync(string kind, LeaderboardOptions options, string sql)
    {
        if (kind == StoreKinds.Postgres)
        {
            await using var c = new NpgsqlConnection(options.PostgresConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
        else
        {
            // SQLite creates a missing file but not a missing directory, and this may run before
            // any store has made one. With pooling off, disposing the connection really closes the
            // file.
            Directory.CreateDirectory(options.DataDir!);
            await using var c = new SqliteConnection($"Data Source={Path.Combine(options.DataDir!, SqliteLeaderboardStore.FileName)};Pooling=False");
            await c.OpenAsync();
            await using var cmd = new SqliteCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Reads the first column of the first row as a long. Unlike ExecuteAsync it makes no
    /// directory, so for SQLite the database must already exist.
    /// </summary>
    static async Task<long> ScalarAsync(string kind, LeaderboardOptions options, string sql)
    {
        if (kind == StoreKinds.Postgres)
        {
            await using var c = new NpgsqlConnection(options.PostgresConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, c);
            return Convert.ToInt64(await cmd.ExecuteScalarAsync());
        }
        await using var s = new SqliteConnection($"Data Source={Path.Combine(options.DataDir!, SqliteLeaderboardStore.FileName)};Pooling=False");
        await s.OpenAsync();
        await using var q = new SqliteCommand(sql, s);
        return Convert.ToInt64(await q.ExecuteScalarAsync());
    }
}
