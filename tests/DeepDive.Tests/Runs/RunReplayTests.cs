using DeepDive.Autoplay;
using DeepDive.Flow;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Runs;
using DeepDive.Scenes;
using DeepDive.Tests.Desktop;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Runs;

/// <summary>Autoplayed, seeded runs on the real scene, each recorded and then replayed by the verifier from its bytes
/// alone: the same score and the same end, whatever the run did and whatever the recording process was like.</summary>
public class RunReplayTests
{
    /// <summary>One run. <paramref name="revive"/>: "none" (the countdown runs out), "take" (an ad's reward) or
    /// "decline" ("No, thanks"). <paramref name="floorFrom"/>: seconds into the dive at which the bot holds down to the
    /// sea floor, for <paramref name="floorFor"/> seconds. <paramref name="process"/>: how the recording process
    /// differs from the verifier's: "jitter" (a window's uneven frame times, as ticks), "low" (the low render scale,
    /// 853x480), "still" (reduced motion: no shake), "second" (a whole run played before this one), "chooser" (the
    /// first dive after installation asks for the controls).</summary>
    public sealed record Case(int seed, float dive, string powerUp = "", string revive = "none", float floorFrom = -1f, float floorFor = 0f, string process = "")
    {
        public override string ToString() => $"seed {seed}, dive {dive}s{(powerUp != "" ? ", " + powerUp : "")}, revive {revive}{(floorFrom >= 0 ? ", floor" : "")}{(process != "" ? ", " + process : "")}";
    }

    public static TheoryData<Case> Cases()
    {
        string[] powerUps = ["", PowerUps.Oxygen, PowerUps.Rocket, PowerUps.Shield];
        string[] revives = ["none", "take", "decline"];
        string[] processes = ["", "jitter", "low", "still", "second", "chooser", ""];
        float[] dives = [0f, 4f, 9f, 15f, 24f, 40f, 70f];
        var data = new TheoryData<Case>();
        for (int i = 0; i < 50; i++)
        {
            bool floor = i % 5 == 2;
            data.Add(new Case(
                seed: 1000 + i * 7,
                dive: dives[i % dives.Length],
                powerUp: powerUps[i % powerUps.Length],
                revive: revives[(i / 2) % revives.Length],
                floorFrom: floor ? 2.5f : -1f,
                floorFor: floor ? 6f + i % 4 : 0f,
                process: processes[(i / 3) % processes.Length]));
        }
        return data;
    }

    /// <summary>Plays the case on the real scene, through the player's input, and returns the run it recorded.</summary>
    internal static (RunTape tape, int shownScore) Play(Case c)
    {
        using var f = new SceneFixture(beforeBuild: () =>
        {
            if (c.process != "chooser") RunSteps.StoreKeysControl();
            Prefs.SetString(StoredKeys.CurrentPowerUp, c.powerUp);
            if (c.process == "low") Prefs.SetInt(StoredKeys.Quality, 0);
        });
        if (c.process == "still") CameraShaker.allowed = false;
        Rng.Seed(c.seed);
        var bot = new Autoplayer(f.s) { surfaceAfter = c.dive, backToMenu = c.process == "second" };
        var ticks = new FrameTicks();
        var jitter = new System.Random(c.seed);
        float dived = 0f, offered = 0f;
        f.host.beforeStep = () =>
        {
            // A window's frames: 60 a second, give or take a few milliseconds, made whole ticks by the host's rule.
            if (c.process == "jitter") f.host.frameTime = ticks.Next(1.0 / 60 + (jitter.NextDouble() - 0.5) * 0.006);
            bot.Drive(f.host.input, f.host.frameTime);
            var swim = f.s.swimmer;
            if (swim.enabled && !swim.isOnSurface)
            {
                dived += f.host.frameTime;
                if (c.floorFrom >= 0f && dived >= c.floorFrom && dived < c.floorFrom + c.floorFor)
                {
                    f.host.input.keys[(int)Key.W] = false;
                    f.host.input.keys[(int)Key.S] = true;
                }
            }
            if (f.s.revive.gameObject.activeSelf && !f.s.revive.watchedAd)
            {
                offered += f.host.frameTime;
                if (offered > 0.6f && c.revive == "take") { f.s.revive.GoodEnding(); offered = -100f; }
                if (offered > 0.6f && c.revive == "decline") { f.s.revive.PressedNo(); offered = -100f; }
            }
            else if (!f.s.revive.gameObject.activeSelf) offered = 0f;
        };
        if (c.process == "second")
        {
            Assert.True(f.host.StepUntil(() => RunRecorder.lastRun != null, 60 * 900), "the first run ends");
            var first = RunRecorder.lastRun;
            Assert.True(f.host.StepUntil(() => RunRecorder.lastRun != first, 60 * 900), "the second run is recorded to its payout");
        }
        else Assert.True(f.host.StepUntil(() => RunRecorder.lastRun != null, 60 * 900), "the run is recorded to its payout");
        return (RunRecorder.lastRun!, f.s.score.GetScore());
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_recorded_run_replays_to_the_score_and_end_it_was_paid(Case c)
    {
        var (tape, shown) = Play(c);
        Assert.Equal(shown, tape.score);
        Assert.True(RunEndReasons.Paid(tape.end));
        var bytes = tape.Encode();
        // Well under the 32 KB a three-minute run may take.
        Assert.True(bytes.Length <= 32 * 1024 * tape.gameSeconds / 180 + 1024, $"{bytes.Length} bytes for {tape.gameSeconds:F0} s");
        RunVerifier.Warm(SceneFixture.sharedAssets);
        var verdict = RunVerifier.Verify(bytes);
        Assert.True(verdict.accepted, verdict.ToJson());
        Assert.Equal(tape.score, verdict.score);
        Assert.Equal(tape.end, verdict.end);
        Assert.Equal(tape.frames, verdict.frames);
    }

    [Fact]
    public void The_table_covers_revives_power_ups_the_sea_floor_and_runs_of_many_lengths()
    {
        // What the table is for: each kind of run is in it, and the runs are long and short.
        var cases = ((IEnumerable<object[]>)Cases()).Select(row => (Case)row[0]).ToList();
        Assert.True(cases.Count >= 50);
        Assert.All(new[] { "", PowerUps.Oxygen, PowerUps.Rocket, PowerUps.Shield }, p => Assert.Contains(cases, c => c.powerUp == p));
        Assert.All(new[] { "none", "take", "decline" }, r => Assert.Contains(cases, c => c.revive == r));
        Assert.Contains(cases, c => c.floorFrom >= 0);
        Assert.True(cases.Select(c => c.dive).Distinct().Count() >= 5);
    }

    [Fact]
    public void The_games_executable_replays_recorded_runs_in_another_process()
    {
        var dir = Directory.CreateTempSubdirectory("deepdive-runs-");
        try
        {
            var picked = new[] { new Case(77, 15f, PowerUps.Shield, "take"), new Case(78, 9f, "", "decline", 2.5f, 7f, "jitter") };
            foreach (var c in picked)
            {
                var (tape, _) = Play(c);
                var path = Path.Combine(dir.FullName, $"run-{c.seed}.ddrun");
                File.WriteAllBytes(path, tape.Encode());
                using var game = new GameProcess(["--headless", "--replay", path]);
                Assert.Equal(0, game.WaitForExit());
                var line = game.Stdout.Split('\n').Last(l => l.StartsWith("{\"verified\"", StringComparison.Ordinal));
                Assert.Contains($"\"verified\":true,\"score\":{tape.score},\"end\":\"{RunEndReasons.Name(tape.end)}\"", line);
            }
        }
        finally { dir.Delete(recursive: true); }
    }
}
