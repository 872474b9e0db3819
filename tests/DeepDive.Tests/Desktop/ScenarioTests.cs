using System.Text.Json;

namespace DeepDive.Tests.Desktop;

/// <summary>The benchmark's situations, measured by the real game in a process of their own.</summary>
public class ScenarioTests
{
    public static TheoryData<string> Measured => new() { "title", "dive", "floor", "menu", "revive", "gameover" };

    // A fresh process makes, for the first time, what the runtime makes once (a type's default comparer, a
    // native binding): a player's first dive meets those, the tests' own process has made most of them already.
    // Offline, so the frames are the game's alone: the built-in server's threads share the runtime's cast cache,
    // and when their casts make it grow (one 98 KB table) now and then a frame on the main thread pays for it.
    // The start-up's full collection empties that table too; the game grows it back before the first frame
    // (CastCacheWarmup), or on a busy machine a frame paid for its regrowth (a 24 KB table: "dive" 20.3 bytes a frame).
    [Theory]
    [MemberData(nameof(Measured))]
    public void A_measured_scenario_allocates_nothing_in_a_fresh_process(string scenario)
    {
        var dir = Directory.CreateTempSubdirectory("dd-scenario-").FullName;
        try
        {
            using var game = new GameProcess(["--benchmark", "--scenario", scenario, "--headless", "--offline", "--data-dir", dir]);
            Assert.Equal(0, game.WaitForExit());
            var report = game.Stdout.Split('\n').Last(l => l.StartsWith("{\"scene\":", StringComparison.Ordinal));
            using var json = JsonDocument.Parse(report);
            var r = json.RootElement;
            Assert.Equal(scenario, r.GetProperty("scene").GetString());
            Assert.True(r.GetProperty("frames").GetInt32() > 0, report);
            Assert.Equal(0.0, r.GetProperty("bytes_per_frame").GetDouble());
            foreach (var gen in new[] { "gen0", "gen1", "gen2" }) Assert.Equal(0, r.GetProperty(gen).GetInt32());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The trailer scenarios make their video in a folder of the run's own: one planted under a name anyone could
    /// guess in the shared temporary folder is never played or written, and nothing is left there afterwards.
    /// </summary>
    [Fact]
    public void The_trailer_benchmark_makes_its_video_in_a_private_folder_and_leaves_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("dd-scenario-").FullName;
        var temp = Directory.CreateTempSubdirectory("dd-tmpdir-").FullName;
        try
        {
            var planted = Path.Combine(temp, "deepdive-benchmark-trailer-640x360-30-3.mp4");
            File.WriteAllText(planted, "not a video\n");
            using var game = new GameProcess(["--benchmark", "--scenario", "trailer-end", "--headless", "--data-dir", dir],
                new Dictionary<string, string?> { ["TMPDIR"] = temp });
            Assert.Equal(0, game.WaitForExit());
            Assert.Contains("{\"scene\":\"trailer-end\"", game.Stdout);
            Assert.Equal("not a video\n", File.ReadAllText(planted));
            Assert.Equal([planted], Directory.GetFileSystemEntries(temp));
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(temp, true);
        }
    }
}
