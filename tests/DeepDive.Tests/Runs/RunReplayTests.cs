using DeepDive.Autoplay;
using DeepDive.Runs;
using DeepDive.Scenes;
using DeepDive.Tests.Desktop;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Runs;

/// <summary>Autoplayed, seeded runs on the real scene, each recorded and then replayed by the verifier from its bytes
/// alone: the same score and the same end, whatever the run did and whatever the recording process was like.</summary>
public class RunReplayTests
{
    public static TheoryData<ScriptedRun.Plan> Cases()
    {
        var data = new TheoryData<ScriptedRun.Plan>();
        foreach (var plan in ScriptedRun.Table()) data.Add(plan);
        return data;
    }

    /// <summary>One run, as other tests name it (the plan's fields).</summary>
    public sealed record Case(int seed, float dive, string powerUp = "", string revive = "none", float floorFrom = -1f, float floorFor = 0f, string process = "")
    {
        public ScriptedRun.Plan plan => new(seed, dive, powerUp, revive, floorFrom, floorFor, process);
    }

    internal static (RunTape tape, int shownScore) Play(Case c) => Play(c.plan);

    /// <summary>Plays the plan on the real scene (online, as a player's game is), through the player's input, and returns
    /// the run it recorded. A plan's process says how the recording process differs from the verifier's: "jitter" (a
    /// window's uneven frame times, as ticks), "low" (the low render scale, 853x480), "still" (reduced motion: no shake),
    /// "second" (a whole run played before this one), "chooser" (the first dive after installation asks for the controls).</summary>
    internal static (RunTape tape, int shownScore) Play(ScriptedRun.Plan c)
    {
        using var f = new SceneFixture(beforeBuild: () => ScriptedRun.Prepare(c));
        ScriptedRun.Start(c, f.s, f.host);
        int wanted = c.process == "second" ? 2 : 1, seen = 0;
        RunTape? last = null;
        Assert.True(f.host.StepUntil(() =>
        {
            if (RunRecorder.lastRun != last) { last = RunRecorder.lastRun; seen++; }
            return seen == wanted;
        }, 60 * 900 * wanted), "the run is recorded to its payout");
        return (last!, f.s.score.GetScore());
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_recorded_run_replays_to_the_score_and_end_it_was_paid(ScriptedRun.Plan c)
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
        var cases = ScriptedRun.Table();
        Assert.True(cases.Count >= 50);
        Assert.All(new[] { "jitter", "low", "still", "second", "chooser" }, p => Assert.Contains(cases, c => c.process == p));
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
            var picked = new[] { new ScriptedRun.Plan(77, 15f, PowerUps.Shield, "take"), new ScriptedRun.Plan(78, 9f, "", "decline", 2.5f, 7f, "jitter") };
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

    [Fact]
    public void A_run_is_fetched_from_an_http_address_within_its_size_cap()
    {
        var (tape, _) = Play(new ScriptedRun.Plan(91, 6f));
        var good = tape.Encode();
        var huge = new byte[RunTape.MaxFileBytes + 4096];
        good.CopyTo(huge, 0);
        using var listener = new System.Net.HttpListener();
        // A free port: the system's pick for a listener that is let go at once.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var serving = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                System.Net.HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); } catch { return; }
                var body = ctx.Request.Url!.AbsolutePath.EndsWith("huge.ddrun") ? huge : good;
                ctx.Response.ContentLength64 = body.Length;
                try { await ctx.Response.OutputStream.WriteAsync(body); ctx.Response.Close(); } catch { }
            }
        });
        using (var game = new GameProcess(["--headless", "--replay", $"http://127.0.0.1:{port}/run.ddrun"]))
        {
            Assert.Equal(0, game.WaitForExit());
            Assert.Contains($"\"verified\":true,\"score\":{tape.score}", game.Stdout);
        }
        using (var game = new GameProcess(["--headless", "--replay", $"http://127.0.0.1:{port}/huge.ddrun"]))
        {
            Assert.Equal(66, game.WaitForExit());
            Assert.DoesNotContain("\"verified\"", game.Stdout);
        }
        listener.Stop();
    }
}
