/*
 * Checks the online flags twice: as parsed by Options.Parse, and by their effect on real game
 * processes. The second test compares a game that starts its own server, one pointed at a server
 * run by the test, and one that is offline. It watches their output for the ready line and then
 * looks at the media files left in each data folder.
 */
using DeepDive.Desktop;
using DeepDive.Server;

namespace DeepDive.Tests.Desktop;

public class OnlineStartupTests
{
    /// <summary>
    /// A null error means the flags must parse. The refusals cover a missing value, an address that
    /// is neither http nor https, an unknown profile and flags that exclude each other; the profile
    /// given in capitals is accepted.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--server", "http://127.0.0.1:8080/" }, null)]
    [InlineData(new[] { "--server", "https://maker.example.org/games/" }, null)]
    [InlineData(new[] { "--server", "ftp://maker.example.org/" }, "--server needs an http or https address")]
    [InlineData(new[] { "--server", "javascript:alert(1)" }, "--server needs an http or https address")]
    [InlineData(new[] { "--server" }, "--server needs an http or https address")]
    [InlineData(new[] { "--offline" }, null)]
    [InlineData(new[] { "--server-profile", "broken-catalogue" }, null)]
    [InlineData(new[] { "--server-profile", "NO-ANSWER" }, null)]
    [InlineData(new[] { "--server-profile", "lots-of-fun" }, "--server-profile: unknown server profile")]
    [InlineData(new[] { "--server-profile" }, "--server-profile needs a name")]
    [InlineData(new[] { "--offline", "--server", "http://127.0.0.1:1/" }, "--offline and --server exclude each other")]
    [InlineData(new[] { "--server-profile", "no-config", "--offline" }, "--server-profile applies to the built-in server only")]
    [InlineData(new[] { "--server-profile", "no-config", "--server", "http://127.0.0.1:1/" }, "--server-profile applies to the built-in server only")]
    public void The_online_flags_are_checked_where_they_enter(string[] args, string? error)
    {
        var options = Options.Parse(args, out var why);
        if (error == null)
        {
            Assert.NotNull(options);
            Assert.Null(why);
        }
        else
        {
            Assert.Null(options);
            // Compares the beginning alone, so the message may go on, for example with the
            // rejected value.
            Assert.StartsWith(error, why);
        }
    }

    /// <summary>
    /// Strips the folder from each path and sorts the names, so that lists from different data
    /// folders can be compared directly.
    /// </summary>
    static string[] Cached(string dir) =>
        Directory.GetFiles(dir).Select(Path.GetFileName).Where(n => n!.EndsWith(".mp4") || n.EndsWith(".png")).Order().ToArray()!;

    [Fact]
    public async Task The_play_command_starts_its_own_server_and_caches_the_catalogue_offline_uses_none_and_server_points_elsewhere()
    {
        // One folder for each run: with a shared one, files cached by the first game could make
        // the later checks pass.
        var dirs = Enumerable.Range(0, 3).Select(_ => Directory.CreateTempSubdirectory("dd-start").FullName).ToArray();
        var server = await MakerServer.StartAsync(new MakerServerOptions());
        try
        {
            // The frame limit is set far beyond what the test needs; the game is killed once the
            // awaited lines have appeared.
            using (var own = new GameProcess(["--headless", "--frames", "2000000", "--data-dir", dirs[0]]))
            {
                Assert.True(own.WaitForLine("The maker's server listens at http://127.0.0.1:"), own.Stderr);
                Assert.True(own.WaitForLine(DeepDive.Ads.RequestMyAds.ReadyMessage + ": 6 trailers and 6 icons cached"), own.Stderr);
                own.Kill();
            }
            // 6 trailers and 6 icons make 12 files, counted on disk and not just taken from the
            // log line.
            Assert.Equal(12, Cached(dirs[0]).Length);

            using (var given = new GameProcess(["--headless", "--frames", "2000000", "--data-dir", dirs[1], "--server", server.BaseAddress.ToString()]))
            {
                Assert.True(given.WaitForLine(DeepDive.Ads.RequestMyAds.ReadyMessage + ": 6 trailers and 6 icons cached"), given.Stderr);
                given.Kill();
                Assert.DoesNotContain("The maker's server starts", given.Stdout);
            }
            Assert.Equal(Cached(dirs[0]), Cached(dirs[1]));

            // This run has no ready line to wait for, so it gets a short frame limit and must end
            // by itself with code 0.
            using (var none = new GameProcess(["--headless", "--frames", "900", "--data-dir", dirs[2], "--offline"]))
            {
                Assert.Equal(0, none.WaitForExit());
                Assert.Contains("Offline: no server is started and none is asked", none.Stdout);
                Assert.DoesNotContain("The maker's server", none.Stdout);
            }
            Assert.Empty(Cached(dirs[2]));
        }
        finally
        {
            await server.DisposeAsync();
            foreach (var d in dirs) Directory.Delete(d, true);
        }
    }
}
