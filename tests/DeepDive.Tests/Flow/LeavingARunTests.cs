/*
 * Leaves runs through BackToTitle.Go at moments when something is still pending: a revive
 * countdown, the entry jump, a turned swimmer, an open control chooser. Each test then steps the
 * scene on, checks that the title is back with nothing of the run left, and starts another run to
 * show that it begins normally. NothingOfTheRunGoesOn holds the shared checks for runs that must
 * pay nothing, and Degrees measures how far a rotation is from none.
 */
using System.Numerics;
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using DeepDive.Tests.Scenes;
using static DeepDive.Tests.Scenes.RunSteps;

namespace DeepDive.Tests.Flow;

/// <summary>Back to title from the pause, at the awkward moments of a run, on the real scene.</summary>
public class LeavingARunTests
{
    /// <summary>
    /// W is the cosine of half the angle, so 0.7071 gives 2 × 45 = 90 degrees. The absolute value
    /// makes q and -q, which are the same rotation, measure alike, and the clamp keeps a W rounded
    /// just above 1 from giving NaN. The largest float below 1 already comes out near 0.04, so the
    /// tests' limit of 0.01 passes only when W rounds to 1 or -1.
    /// </summary>
    static float Degrees(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;

    /// <summary>Steps a few seconds after leaving, failing on any sign that the run went on behind the curtain.</summary>
    static void NothingOfTheRunGoesOn(SceneFixture f, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            // Checked after every frame, 240 of them for 4 seconds, because a screen or dive that
            // came and went would escape a check at the end.
            f.host.Step();
            Assert.False(f.s.gameOver.gameObject.activeSelf, $"game-over screen shown {i} frames after leaving");
            Assert.False(f.s.swimmer.enabled, $"a dive is running {i} frames after leaving");
        }
        // The time given must be long enough for the title to be back by now. The money check
        // needs a fixture that started with no coins.
        Assert.True(f.s.menu.gameObject.activeSelf);
        Assert.False(f.s.revive.gameObject.activeSelf);
        Assert.False(f.s.swimmer.forcedGameOver);
        Assert.Equal(f.s.swimmer.initialPos, f.s.swimmer.transform.position);
        Assert.Equal(0, EconomySystem.GetCurrentMoney());
        Assert.False(Prefs.HasKey(StoredKeys.Highscore));
    }

    [Fact]
    public void Leaving_as_the_revive_countdown_runs_out_ends_the_run_and_pays_nothing()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        StartRun(f);
        PastImmunity(f);
        // The run needs a score, or finding no coins and no stored highscore afterwards would
        // prove nothing.
        f.s.score.Yipee(); f.s.score.Yipee();
        Crash(f);
        Assert.True(f.host.StepUntil(() => f.s.revive.gameObject.activeSelf, 30), "the revive offer opens");
        // The countdown would run out during the curtain's fade and float the swimmer up.
        f.Seconds(f.s.revive.secsToRev - 0.3f);
        BackToTitle.Go();
        NothingOfTheRunGoesOn(f, 4f);

        // The next run has its revive again and starts from nothing.
        StartRun(f);
        Assert.Equal(0, f.s.score.GetScore());
        PastImmunity(f);
        Crash(f);
        Assert.True(f.host.StepUntil(() => f.s.revive.gameObject.activeSelf, 30), "the next run is offered its revive");
    }

    [Fact]
    public void Leaving_during_the_entry_jump_never_starts_the_dive()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
        f.Click(f.s.startButton);
        f.Seconds(0.5f);
        // Shows that the run already counts as begun, so the call below leaves a run and not the
        // title.
        Assert.True(BackToTitle.InRun);
        BackToTitle.Go();
        NothingOfTheRunGoesOn(f, 3f);
        Assert.True(f.s.swimmer.isOnSurface);
        StartRun(f);
        f.Seconds(1f);
        Assert.True(f.s.swimmer.transform.position.X > f.s.swimmer.initialPos.X + 5f, "the next dive swims");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_swimmer_is_left_as_a_game_over_leaves_it_whichever_way_the_run_ends(bool backToTitle)
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        StartRun(f);
        f.Seconds(1f);
        // Without a clear turn here, the checks for an upright swimmer below could pass with
        // nothing having been reset.
        Assert.True(Degrees(f.s.swimmer.transform.rotation) > 45f, "swimming forward turns the root");
        if (backToTitle) BackToTitle.Go();
        else
        {
            f.s.swimmer.DefinitivamenteDie();
            Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 600));
            f.Seconds(0.8f);
            f.Click(f.s.gameOverMenuButton);
        }
        Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf, 300));
        f.Seconds(1f);
        var player = f.s.player.transform;
        Assert.True(Degrees(f.s.swimmer.transform.rotation) < 0.01f, $"root turned {Degrees(f.s.swimmer.transform.rotation)}°");
        // The player is measured on its root as well as in the world: a root turned 90 degrees and
        // a player turned back 90 would look upright in the world alone.
        Assert.True(Degrees(player.localRotation) < 0.01f, $"player turned {Degrees(player.localRotation)}° on its root");
        Assert.True(Degrees(player.rotation) < 0.01f);

        // The next dive carries the player upright on its root, as the first one did.
        StartRun(f);
        f.Seconds(1f);
        Assert.True(Degrees(player.localRotation) < 0.01f, $"player turned {Degrees(player.localRotation)}° on its root");
    }

    [Fact]
    public void Leaving_while_the_control_chooser_asks_hides_it_and_it_fades_in_again_next_run()
    {
        using var f = new SceneFixture();
        StartRun(f);
        var chooser = f.s.chooser.gameObject;
        Assert.True(chooser.activeSelf, "a first dive asks for the controls");
        f.Seconds(0.7f);
        BackToTitle.Go();
        Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf, 300));
        f.Seconds(1f);
        Assert.False(chooser.activeSelf, "the chooser is gone from the title");
        // Leaving must not count as an answer, since a stored choice would keep the next dive from
        // asking.
        Assert.Equal((int)SwimingBehaviour.InputType.undefined, Prefs.GetInt(StoredKeys.InputType));

        StartRun(f);
        var group = chooser.GetComponent<CanvasGroup>()!;
        Assert.True(chooser.activeSelf, "the next dive asks again");
        // The first showing had time to fade in fully, so a low alpha here means the fade began
        // again.
        Assert.True(group.alpha < 0.1f && !group.interactable, "it fades in");
        f.Seconds(0.7f);
        Assert.Equal(1f, group.alpha);
        Assert.True(group.interactable);
        f.Click(f.s.chooser.accelButton!);
        f.host.Step(); // a run's decisions take effect at the start of the next frame
        Assert.Equal(1, Prefs.GetInt(StoredKeys.InputType));
    }
}
