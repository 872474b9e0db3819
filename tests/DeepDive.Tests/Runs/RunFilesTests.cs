/*
 * Covers the life of a recorded run, from its file on disk to its replay. The first test queues
 * tapes into a temporary folder and checks which files survive pruning, next to files the game
 * does not own. The second lets the autoplayer play a seeded dive, leaves it midway and has the
 * verifier replay the encoded tape, which must end for the same reason with the same score.
 */
using DeepDive.Flow;
using DeepDive.Runs;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Runs;

public class RunFilesTests
{
    [Fact]
    public void The_best_run_and_the_last_ten_are_kept_in_order_and_nothing_else_in_the_folder_is_touched()
    {
        var dir = Directory.CreateTempSubdirectory("deepdive-runs-");
        try
        {
            var folder = Path.Combine(dir.FullName, RunFiles.FolderName);
            Directory.CreateDirectory(folder);
            var foreign = Path.Combine(folder, "notes.txt");
            File.WriteAllText(foreign, "mine");
            var outside = Path.Combine(dir.FullName, "outside.ddrun");
            File.WriteAllText(outside, "not a run");
            // A link named like a run is not ours to prune.
            File.CreateSymbolicLink(Path.Combine(folder, "run-00000000-000000-000.ddrun"), outside);
            // Fourteen runs for ten places: 5, 40, 3 and 7 are pruned, and 9 to 0 remain. The 40
            // lies among the pruned ones on purpose, so only the separate best file can still hold
            // it.
            int[] scores = [5, 40, 3, 7, 9, 2, 11, 8, 1, 4, 6, 12, 10, 0];
            // Queued at once, as runs ending within a millisecond: written one after another, in their order, each under a name of its own.
            foreach (int score in scores)
                RunFiles.Queue(new RunTape { score = score, end = score == 0 ? RunEndReason.Left : RunEndReason.Surfaced, frames = 1 }, folder);
            // Queue returns before the files are written, so the folder can be read only after
            // this wait.
            Assert.True(RunFiles.WaitForWrites(TimeSpan.FromSeconds(60)));
            Assert.NotNull(RunFiles.lastWritten);
            // The pattern leaves out the planted link, whose name begins with run-0. Ordinal order
            // of the names must equal the order of writing, which the score comparison below
            // relies on.
            var runs = Directory.GetFiles(folder, "run-2*.ddrun").Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(RunFiles.Kept, runs.Length);
            Assert.Equal(runs[^1], RunFiles.lastWritten);
            var kept = runs.Select(p => RunTape.Decode(File.ReadAllBytes(p), out _)!.score).ToArray();
            Assert.Equal(scores[^RunFiles.Kept..], kept);
            // The best paid run outlives its pruning.
            Assert.Equal(40, RunTape.Decode(File.ReadAllBytes(Path.Combine(folder, RunFiles.BestName)), out _)!.score);
            Assert.Equal("mine", File.ReadAllText(foreign));
            Assert.Equal("not a run", File.ReadAllText(outside));
            Assert.True(File.Exists(Path.Combine(folder, "run-00000000-000000-000.ddrun")));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_run_left_from_the_pause_screen_is_kept_as_left_and_replays_to_where_it_was_left()
    {
        RunTape tape;
        int shown;
        using (var f = new SceneFixture(beforeBuild: RunSteps.StoreKeysControl))
        {
            DeepDive.Platform.Core.Rng.Seed(31);
            var bot = new DeepDive.Autoplay.Autoplayer(f.s);
            f.host.beforeStep = () => bot.Drive(f.host.input, f.host.frameTime);
            Assert.True(f.host.StepUntil(() => f.s.swimmer.enabled, 600));
            f.Seconds(6f);
            // Read before BackToTitle.Go ends the run, as the figure that both the tape and the
            // replay have to match.
            shown = f.s.score.GetScore();
            BackToTitle.Go();
            tape = RunRecorder.lastRun!;
            Assert.NotNull(tape);
        }
        Assert.Equal(RunEndReason.Left, tape.end);
        Assert.Equal(shown, tape.score);
        RunVerifier.Warm(SceneFixture.sharedAssets);
        // Verifying the encoded bytes, after the scene is disposed, also puts the tape's encoding
        // to the test.
        var verdict = RunVerifier.Verify(tape.Encode());
        Assert.True(verdict.accepted, verdict.ToJson());
        Assert.Equal(RunEndReason.Left, verdict.end);
        Assert.Equal(shown, verdict.score);
    }
}
