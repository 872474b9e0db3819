using DeepDive.Autoplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Storage;
using DeepDive.Runs;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Runs;

public class RunReplayTests
{
    /// <summary>One autoplayed run: how long it dives, what it carries, what it does at the revive offer.</summary>
    public sealed record Case(int seed, float dive, string powerUp = "", string revive = "none", float floorFrom = -1f, float floorFor = 0f);

    /// <summary>Plays the case on the real scene as a player's input would, and returns the run it recorded.</summary>
    internal static (RunTape tape, int shownScore) Play(Case c)
    {
        using var f = new SceneFixture(beforeBuild: () =>
        {
            RunSteps.StoreKeysControl();
            Prefs.SetString(StoredKeys.CurrentPowerUp, c.powerUp);
        });
        Rng.Seed(c.seed);
        var bot = new Autoplayer(f.s) { surfaceAfter = c.dive, backToMenu = false };
        float dived = 0f, offered = 0f;
        f.host.beforeStep = () =>
        {
            bot.Drive(f.host.input, f.host.frameTime);
            if (f.s.swimmer.enabled && !f.s.swimmer.isOnSurface)
            {
                dived += f.host.frameTime;
                // Down to the sea floor and along it for a while.
                if (c.floorFrom >= 0f && dived >= c.floorFrom && dived < c.floorFrom + c.floorFor)
                {
                    f.host.input.keys[(int)Key.W] = false;
                    f.host.input.keys[(int)Key.S] = true;
                }
            }
            if (f.s.revive.gameObject.activeSelf && !RevivirPanel_watched(f))
            {
                offered += f.host.frameTime;
                if (offered > 0.6f && c.revive == "take") { f.s.revive.GoodEnding(); offered = -100f; }
                if (offered > 0.6f && c.revive == "decline") { f.s.revive.PressedNo(); offered = -100f; }
            }
            else if (!f.s.revive.gameObject.activeSelf) offered = 0f;
        };
        Assert.True(f.host.StepUntil(() => RunRecorder.lastRun != null, 60 * 900), "the run is recorded to its payout");
        return (RunRecorder.lastRun!, f.s.score.GetScore());
    }

    static bool RevivirPanel_watched(SceneFixture f) => f.s.revive.watchedAd;

    [Fact]
    public void An_autoplayed_run_replays_to_the_score_it_was_paid()
    {
        var (tape, shown) = Play(new Case(5, 12f));
        Assert.True(tape.frames > 100, $"{tape.frames} frames, end {tape.end}, score {tape.score}");
        Assert.Equal(shown, tape.score);
        RunVerifier.Warm(SceneFixture.sharedAssets);
        var bytes = tape.Encode();
        var verdict = RunVerifier.Verify(bytes);
        Assert.True(verdict.accepted, verdict.ToJson());
        Assert.Equal(tape.score, verdict.score);
        Assert.Equal(tape.end, verdict.end);
    }
}
