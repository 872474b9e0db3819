/*
 * Plays the complete game scene through SceneFixture, from the title to game over and back, and
 * checks what the screens show and what the preferences keep. Time moves only when a test steps
 * it: `Seconds` runs a stretch of game time, while `StepUntil` runs until a condition holds and
 * returns false when its frame limit is reached. A test that crashes calls StartRun, PastImmunity
 * and Crash in that order. Tests that are not about the control chooser store a control in
 * `beforeBuild`, before the scene reads it. Points are added directly through `Yipee`, one per
 * call.
 */
using System.Numerics;
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.Tweening;
using DeepDive.Progression;
using DeepDive.Settings;
using DeepDive.World;
using static DeepDive.Tests.Scenes.RunSteps;

namespace DeepDive.Tests.Scenes;

/// <summary>Whole runs on the real scene, from the title through a crash, the revive offer, game over and back.</summary>
public class RunScenarioTests
{
    /// <summary>
    /// Yields the messages and not a count, so a failed Assert.Empty prints what went wrong.
    /// </summary>
    static IEnumerable<string> Problems(SceneFixture f) =>
        f.log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message);

    [Fact]
    public void Process_start_runs_in_order_and_the_curtain_opens_once_the_blur_exists()
    {
        using var f = new SceneFixture();
        // Right after the build: the render texture exists at the stored quality and the tweens have room.
        Assert.NotNull(CanvasCameraRenderer.GetRenderer());
        // The camera must draw into the very texture the renderer hands out, or the canvas would
        // show a picture that nobody updates.
        Assert.Same(CanvasCameraRenderer.GetRenderer(), Camera.main!.targetTexture);
        Assert.True(TweenSystem.For(Scene.current).capacity >= 1000);
        // Still null here and set only after the second step, with the blur checked in between:
        // together these pin the order of blur first, curtain second.
        Assert.Null(TransitionManager.script);
        f.host.Step();
        // First frame: the stored outfit is on stage and followed, mutes applied, blur choice applied.
        Assert.NotNull(f.s.skins.skinInstance);
        Assert.Same(f.s.skins.skinInstance!.transform, f.s.rig.target);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(StoredKeys.SfxMute, -1));
        Assert.Equal(0, Prefs.GetInt(StoredKeys.MusicMute, -1));
        Assert.True(Prefs.HasKey(StoredKeys.BlurDisabled));
        Assert.True(BlurManager.Exists());
        f.host.Step();
        Assert.NotNull(TransitionManager.script);
        Assert.True(f.s.menu.gameObject.activeSelf);
        Assert.Empty(Problems(f));
    }

    [Fact]
    public void A_whole_run_crash_revive_runs_out_float_up_game_over_and_back_to_the_title()
    {
        using var f = new SceneFixture();
        // Makes the run's random choices repeatable, since the float-up may pick up trash and
        // change the score.
        Rng.Seed(7);
        f.Seconds(0.5f);
        Assert.False(f.s.chooser.gameObject.activeSelf);
        StartRun(f);
        // First dive after installation: the chooser asks; answering with the mouse releases the dive.
        Assert.True(f.s.chooser.gameObject.activeSelf);
        f.Seconds(0.7f);
        f.Click(f.s.chooser.accelButton!);
        f.host.Step(); // a run's decisions take effect at the start of the next frame
        // The stored choice is called accelerometer, but the object that steers the swimmer for it
        // here is a KeysInput.
        Assert.Equal(SwimingBehaviour.InputType.accelerometer, SwimingBehaviour.LoadSavedInputType());
        Assert.IsType<KeysInput>(f.s.swimmer.currentInput);
        PastImmunity(f);

        var score = f.s.score;
        score.Yipee(); score.Yipee(); score.Yipee();
        Crash(f);
        Assert.True(f.host.StepUntil(() => f.s.revive.gameObject.activeSelf, 30), "the revive offer opens");
        Assert.False(f.s.swimmer.enabled);
        // Set as soon as the offer opens, whatever the answer, and cleared again by the time the
        // game-over screen shows.
        Assert.True(RevivirPanel.hasUsedRevivir);
        // The countdown runs in game time: 5 s, then the swimmer floats up and surfaces.
        f.Seconds(4.8f);
        // Still open at 4.8 s; the 30 frames allowed next reach across the 5 s mark, so a
        // countdown that ends early or drags on fails.
        Assert.True(f.s.revive.gameObject.activeSelf);
        Assert.True(f.host.StepUntil(() => f.s.swimmer.forcedGameOver, 30));
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 600), "surfacing shows the game-over screen");
        Assert.True(f.s.swimmer.isOnSurface);
        Assert.False(RevivirPanel.hasUsedRevivir);

        // Three points before the crash, and whatever trash the float-up picked on its way.
        int points = score.GetScore();
        Assert.True(points >= 3);
        Assert.Equal(points.ToString(), f.s.gameOver.currentScore!.text);
        Assert.Equal(points.ToString(), f.s.gameOver.highscore!.text);
        Assert.Equal(GameOverMenu.NewBestColor, f.s.gameOver.highscore.color);
        // The preference is compared with the raw `score` field, while the screens and the purse
        // go by GetScore. Keep the two apart when changing how either is stored.
        Assert.Equal(score.score, Prefs.GetInt(StoredKeys.Highscore));
        // The purse started empty and a point pays one coin, so both numbers agree.
        Assert.Equal(points, EconomySystem.GetCurrentMoney());

        // The menu button: curtain closes at once, the title returns 0.9 s later, the curtain opens 0.4 s after.
        f.Seconds(0.8f);
        f.Click(f.s.gameOverMenuButton);
        Assert.False(f.s.menu.gameObject.activeSelf);
        // 0.85 s and then 0.1 s more bracket the title's return at 0.9 s: absent at 0.85, present
        // at 0.95.
        f.Seconds(0.85f);
        Assert.False(f.s.menu.gameObject.activeSelf);
        f.Seconds(0.1f);
        Assert.True(f.s.menu.gameObject.activeSelf);
        Assert.Equal(points.ToString(), f.s.menu.highscore!.text);
        Assert.Equal(f.s.swimmer.initialPos, f.s.swimmer.transform.position);
        Assert.Empty(Problems(f));
    }

    [Fact]
    public void A_second_crash_in_the_same_run_floats_straight_up_without_an_offer()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        StartRun(f);
        PastImmunity(f);
        Crash(f);
        Assert.True(f.host.StepUntil(() => f.s.revive.gameObject.activeSelf, 30));
        f.Seconds(0.7f); // the offer takes no input while it fades in
        // Declining leads to the float-up, for which the swimmer is enabled again after the offer
        // had frozen it.
        f.Click(f.s.reviveNo);
        f.host.Step();
        Assert.True(f.s.swimmer.forcedGameOver, "floating up");
        Assert.True(f.s.swimmer.enabled);
        // A second crash on the way up (the oxygen running out, say): straight to the float-up, no offer.
        f.s.swimmer.ForceGameOver();
        // A new offer would disable the swimmer as the first one did, so one frame is enough to
        // tell the two outcomes apart.
        f.host.Step();
        Assert.True(f.s.swimmer.enabled, "no revive offer froze the dive");
        Assert.True(f.s.swimmer.forcedGameOver);
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 600));
        f.Seconds(0.6f); // the offer has finished fading out, and never came back
        Assert.False(f.s.revive.gameObject.activeSelf);
    }

    [Fact]
    public void A_new_best_in_a_second_run_and_a_run_below_the_best()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        // Plays one run and returns the best score shown at its end. DefinitivamenteDie ends the
        // dive without the revive offer, and the exact totals below rely on nothing else scoring.
        int RunWith(int points)
        {
            StartRun(f);
            for (int i = 0; i < points; i++) f.s.score.Yipee();
            f.s.swimmer.DefinitivamenteDie();
            Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 600));
            f.Seconds(0.8f);
            // Read before the click, while the game-over screen is still the one on show.
            int best = int.Parse(f.s.gameOver.highscore!.text);
            f.Click(f.s.gameOverMenuButton);
            // Waits for the button as well as the menu, because the next StartRun needs a title
            // that accepts input.
            Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf && f.s.startButton.IsInteractable(), 300));
            return best;
        }
        Assert.Equal(4, RunWith(4));
        Assert.Equal(9, RunWith(9));
        // The label keeps its colour after the screen has closed, so it still tells how the last
        // run ended.
        Assert.Equal(GameOverMenu.NewBestColor, f.s.gameOver.highscore!.color);
        // Two points do not beat nine: the old best is shown again, this time in white.
        Assert.Equal(9, RunWith(2));
        Assert.Equal(Platform.Color.white, f.s.gameOver.highscore!.color);
        Assert.Equal("9", f.s.menu.highscore!.text);
        // Each run pays, whether or not it sets a best: 4 + 9 + 2 = 15.
        Assert.Equal(15, EconomySystem.GetCurrentMoney());
    }

    [Fact]
    public void A_purse_near_the_32_bit_limit_is_held_there_not_wrapped()
    {
        // Three below the maximum plus ten points would be int.MaxValue + 7, which wraps round to
        // int.MinValue + 6 in plain 32-bit arithmetic.
        using var f = new SceneFixture(beforeBuild: () => { StoreKeysControl(); Prefs.SetInt(StoredKeys.Money, int.MaxValue - 3); });
        StartRun(f);
        for (int i = 0; i < 10; i++) f.s.score.Yipee();
        f.s.swimmer.DefinitivamenteDie();
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 600));
        Assert.Equal(int.MaxValue, EconomySystem.GetCurrentMoney());
    }

    [Fact]
    public void The_stored_score_survives_a_new_process_and_both_screens_decode_it_alike()
    {
        var dir = Directory.CreateTempSubdirectory("dd-score").FullName;
        try
        {
            string path = Path.Combine(dir, "prefs.txt");
            // The file store has to be set first, so that StoreKeysControl writes its choice into
            // it and not into the store it replaces.
            using (var f = new SceneFixture(beforeBuild: () => { Prefs.Store = new FilePreferenceStore(path); StoreKeysControl(); }))
            {
                StartRun(f);
                for (int i = 0; i < 12; i++) f.s.score.Yipee();
                f.s.swimmer.DefinitivamenteDie();
                Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 600));
                Assert.Equal("12", f.s.gameOver.highscore!.text);
                // Forced out to disk now, since the second fixture shares no memory with this
                // store and reads only the file.
                Prefs.FlushIfDirty(force: true);
            }
            using (var g = new SceneFixture(beforeBuild: () => Prefs.Store = new FilePreferenceStore(path)))
            {
                g.Seconds(0.2f);
                Assert.Equal("12", g.s.menu.highscore!.text);
                // The text alone could be right inside a hidden block, so its parent has to be
                // active too.
                Assert.True(g.s.menu.highscore.transform.parent!.gameObject.activeSelf);
                Assert.Equal(12, EconomySystem.GetCurrentMoney());
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Blur_off_on_and_switched_while_a_panel_is_open()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        // The blur choice is applied in the first frame, so it is read only after a few have
        // passed.
        f.Seconds(0.2f);
        // A fresh install has the blur off: nothing is drawn behind the panels.
        Assert.True(BlurManager.disabledBlur);
        Assert.Equal(0f, BlurManager.blurAmount);
        StartRun(f);
        PastImmunity(f);
        Crash(f);
        Assert.True(f.host.StepUntil(() => f.s.revive.gameObject.activeSelf, 30));
        Assert.Equal(0f, BlurManager.blurAmount);
        // Switched on while the revive offer is open: the blur comes in with the open panel.
        BlurManager.SetDisabled(false);
        // No frame is stepped in between: switching on with a panel open takes full effect within
        // the call. The 3 is the number of decimals compared.
        Assert.Equal(1f, BlurManager.blurAmount, 3);
        Assert.Same(CanvasCameraRenderer.GetRenderer(), f.s.blur.blurMaterial.GetTexture(BlurManager.BlurTexProperty));
        f.Seconds(0.7f);
        f.Click(f.s.reviveNo);
        f.host.Step();
        Assert.False(BlurManager.isBlurring, "the offer takes its blur away");
        // The game-over screen brings it back; switching it off there removes it at once.
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 600));
        // Gives the blur time to reach full strength with the game-over screen; switching it off
        // just below needs no such wait.
        f.Seconds(0.6f);
        Assert.Equal(1f, BlurManager.blurAmount, 3);
        BlurManager.SetDisabled(true);
        Assert.Equal(0f, BlurManager.blurAmount);
        Assert.False(f.s.blur.gameObject.activeSelf);
    }

    [Fact]
    public void A_quality_change_mid_run_rebuilds_the_view_and_the_dive_goes_on()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        StartRun(f);
        f.Seconds(0.5f);
        var before = CanvasCameraRenderer.GetRenderer()!;
        // Storing the quality changes nothing on screen by itself; the call to ReloadRenderer is
        // what applies it.
        Prefs.SetInt(StoredKeys.Quality, 0);
        CanvasCameraRenderer.ReloadRenderer();
        var after = CanvasCameraRenderer.GetRenderer()!;
        Assert.NotSame(before, after);
        // The old texture must be given up, or each change of quality would keep another one in
        // memory.
        Assert.True(before.released);
        Assert.True(after.height < before.height);
        Assert.Same(after, Camera.main!.targetTexture);
        // The blur holds its own reference to the texture, so it has to be pointed at the new one
        // or it would go on sampling the released one.
        Assert.Same(after, f.s.blur.blurMaterial.GetTexture(BlurManager.BlurTexProperty));
        float x = f.s.swimmer.transform.position.X;
        f.Seconds(0.5f);
        // More than 5 units in half a second, so the swimmer keeps well above 10 units a second
        // and has not merely drifted.
        Assert.True(f.s.swimmer.transform.position.X > x + 5f, "still swimming");
    }

    [Fact]
    public void Back_to_title_from_a_paused_dive_pays_nothing_and_the_next_run_starts_clean()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        StartRun(f);
        PastImmunity(f);
        f.s.score.Yipee();
        // Leaves without a game over, so the point just scored is neither paid into the purse nor
        // stored as a best.
        BackToTitle.Go();
        Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf, 120));
        // Lets anything still running from the abandoned dive finish, so that late payments or
        // spawns would show in the checks below.
        f.Seconds(1.5f);
        Assert.Equal(0, EconomySystem.GetCurrentMoney());
        Assert.False(Prefs.HasKey(StoredKeys.Highscore));
        // This list is static and outlives the dive; entries left in it would carry over into the
        // next run.
        Assert.Empty(Interactable.currentInteractables);
        StartRun(f);
        Assert.Equal(0, f.s.score.GetScore());
        Assert.Empty(Problems(f));
    }
}
