/*
 * Starts the maker's server in this process and talks to it over HTTP, to see where it keeps
 * leaderboard scores and whether it offers the endpoints at all. The theory runs once for each
 * store kind, scoring through the seeding fixture and reading the page back; the fact starts a
 * server with no store. PostgreSQL databases come from the server shared by the collection.
 */
using System.Net;
using System.Text;
using DeepDive.Leaderboard.Tests.Fixtures;
using DeepDive.Server;

namespace DeepDive.Leaderboard.Tests;

/// <summary>The live leaderboard inside the maker's server, with each of its two stores.</summary>
[Collection(PostgresCollection.Name)]
public sealed class MakerServerTests(PostgresServer postgres)
{

    [Theory, MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task TheMakersServerKeepsScoresAndShowsThemOnItsLeaderboardPage(string kind)
    {
        string dataDir = Directory.CreateTempSubdirectory("deepdive-maker-").FullName;
        var options = new MakerServerOptions { DataDir = kind == StoreKinds.Sqlite ? dataDir : null, RunVerifierFactory = () => new TextRunVerifier() };
        using var me = new Player { Name = "Pulpo Paco" };
        if (kind == StoreKinds.Postgres) options.LeaderboardConnectionString = await postgres.CreateDatabaseAsync();
        try
        {
            // The inner block disposes the server before the file is looked for and the folder
            // deleted.
            await using (var server = await MakerServer.StartAsync(options))
            {
                using var client = new HttpClient { BaseAddress = server.BaseAddress };
                Assert.Equal(HttpStatusCode.NoContent, await Seeding.ScoreAsync(client, me, 321));
                string page = await client.GetStringAsync($"leaderboards?hl=es&player={me.Id}");
                Assert.Contains("<tr class=\"you\" aria-current=\"true\"><td class=\"rank\">1</td><td class=\"name\">Pulpo Paco</td>", page);
            }
            // Kept in the server's data folder, only when that is where the scores live.
            Assert.Equal(kind == StoreKinds.Sqlite, File.Exists(Path.Combine(dataDir, "leaderboard", SqliteLeaderboardStore.FileName)));
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public async Task WithNowhereToKeepScoresTheServerHasNoLeaderboardEndpoints()
    {
        await using var server = await MakerServer.StartAsync(new MakerServerOptions());
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        using var posted = await client.PostAsync("api/leaderboard/runs", new StringContent("{}", Encoding.UTF8, "application/json"));
        // A 204 would mean the post was taken, a 400 that an endpoint read the body and turned it
        // down. The test leaves open which other status is given.
        Assert.NotEqual(HttpStatusCode.NoContent, posted.StatusCode);
        Assert.NotEqual(HttpStatusCode.BadRequest, posted.StatusCode);
    }
}
