/*
 * Plays whole runs in the built scene and checks the texts and sounds that explain them: the cause
 * on the revive offer and on the game-over screen, the low-oxygen warning and the first-dive note.
 * A test starts a run, moves the spawner's hazards out of the way and waits out the immunity, then
 * brings about one chosen ending. Waiting is done with StepUntil, whose limit makes a test fail
 * instead of hanging.
 */
using System.Numerics;
using DeepDive.Localisation;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Storage;
using DeepDive.World;
using DeepDive.Tests.Scenes;
using static DeepDive.Tests.Scenes.RunSteps;

namespace DeepDive.Tests.Flow;

/// <summary>A player always knows why a run ended: the warning before it, and the reason on the revive offer and the game over.</summary>
public class RunEndTests
{
    public enum Ending { OutOfOxygen, Mine, Shark, Barrels, Surfaced, SecondCrash }

    /// <summary>
    /// Stores the control type and the language before the scene is built, so the control chooser
    /// does not ask and the texts come in the wanted language.
    /// </summary>
    static SceneFixture Fixture(Language lang) => new(beforeBuild: () =>
    {
        StoreKeysControl();
        Prefs.SetInt(StoredKeys.PlayerLang, (int)lang);
    });

    /// <summary>Puts the first free member of the named pool onto the swimmer's path, as <see cref="RunSteps.Crash"/> does with a mine.</summary>
    static void HitBy(SceneFixture f, string pool)
    {
        // Pools are found by the name of the object their members are parented to, so the name
        // passed in must match the scene, as "Sharks" and "Barrels" do.
        var members = f.s.spawner.obstaclePools.First(p => p.poolObjects[0].transform.parent!.gameObject.name == pool).poolObjects;
        // A member already listed in currentInteractables is in use in the run and must not be
        // taken a second time.
        var hazard = members.First(o => !Interactable.currentInteractables.Contains(o));
        f.s.spawner.SpawnObj(hazard.gameObject);
        var v = f.s.swimmer.rb.velocity;
        // Aims at where the swimmer will be after waitUpdate seconds, not where it is now. With a
        // velocity of (10, -4) and a waitUpdate of 0.5, the hazard is placed 5 to the right and 2
        // below.
        hazard.transform.position = f.s.swimmer.transform.position + new Vector3(v.X, v.Y, 0f) * hazard.waitUpdate;
    }

    /// <summary>No hazard of the spawner's may end the run before the one the case puts there.</summary>
    static void ClearWay(SceneFixture f)
    {
        // Spawning stops first, so nothing new appears after the hazards present now are lifted
        // 1000 units. ToList copies the collection, so the loop does not depend on it staying
        // unchanged.
        f.s.spawner.StopSpawn();
        foreach (var o in Interactable.currentInteractables.ToList()) o.transform.position += new Vector3(0f, 1000f, 0f);
    }

    static void Surface(SceneFixture f)
    {
        var p = f.s.swimmer.transform.position;
        // Only the height changes, to 0.2 above SurfaceY, which is enough to count as having
        // surfaced on a later frame.
        f.s.swimmer.transform.position = new Vector3(p.X, Tunables.SurfaceY + 0.2f, p.Z);
    }

    [Theory]
    [InlineData(Ending.OutOfOxygen, Language.ENGLISH, "Out of oxygen")]
    [InlineData(Ending.OutOfOxygen, Language.SPANISH, "Te quedaste sin oxígeno")]
    [InlineData(Ending.Mine, Language.ENGLISH, "Hit by a mine")]
    [InlineData(Ending.Shark, Language.SPANISH, "Te mordió un tiburón")]
    [InlineData(Ending.Barrels, Language.ENGLISH, "Hit by a barrel")]
    [InlineData(Ending.Surfaced, Language.ENGLISH, "You surfaced")]
    [InlineData(Ending.Surfaced, Language.SPANISH, "Saliste a la superficie")]
    [InlineData(Ending.SecondCrash, Language.ENGLISH, "Hit by a mine")]
    public void The_revive_offer_and_the_game_over_say_what_ended_the_run(Ending ending, Language lang, string said)
    {
        using var f = Fixture(lang);
        StartRun(f);
        ClearWay(f);
        PastImmunity(f);
        // Surfacing ends the run without a revive offer, so the block that reads and refuses the
        // offer is skipped for it.
        bool offered = ending != Ending.Surfaced;
        switch (ending)
        {
            // Leaves a small rest on the meter; the dive uses it up during the wait below, so the
            // run ends through the ordinary drain.
            case Ending.OutOfOxygen: f.s.oxygen.desiredValue = 0.3f; break;
            case Ending.Mine: Crash(f); break;
            case Ending.Shark: HitBy(f, "Sharks"); break;
            case Ending.Barrels: HitBy(f, "Barrels"); break;
            case Ending.Surfaced: Surface(f); break;
            case Ending.SecondCrash:
                // A first crash by oxygen, refused; then, floating up, the revive used, a mine.
                f.s.oxygen.desiredValue = 0.3f;
                Assert.True(f.host.StepUntil(() => f.s.reviveNo.IsInteractable(), 400), "the revive offer opens");
                // Refusing the offer lets the first run finish with oxygen as its cause. The
                // second run must then name the mine, which shows that the old cause does not
                // linger.
                f.Click(f.s.reviveNo);
                Assert.True(f.host.StepUntil(() => f.s.gameOverMenuButton.IsInteractable(), 600));
                f.Click(f.s.gameOverMenuButton);
                StartRun(f);
                ClearWay(f);
                PastImmunity(f);
                DeepDive.Flow.RevivirPanel.hasUsedRevivir = true; // as after a revive watched earlier in the run
                Crash(f);
                // With the revive already used, the crash leads straight to the game-over screen,
                // so no offer is awaited.
                offered = false;
                break;
        }
        if (offered)
        {
            Assert.True(f.host.StepUntil(() => f.s.reviveNo.IsInteractable(), 400), "the revive offer opens");
            // The offer must state the cause while the player is still deciding, not only
            // afterwards.
            Assert.True(f.s.reviveCause.enabled);
            Assert.Equal(said, f.s.reviveCause.text);
            f.Click(f.s.reviveNo);
        }
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 900), "the run ends on the game-over screen");
        // The pattern takes in both endings, so this reads: the revive panel is not active when
        // the run ended by surfacing or by a second crash. For the other endings it holds whatever
        // the panel does.
        Assert.False(f.s.revive.gameObject.activeSelf && ending is Ending.Surfaced or Ending.SecondCrash);
        Assert.True(f.s.gameOverCause.enabled);
        Assert.Equal(said, f.s.gameOverCause.text);
    }

    [Fact]
    public void A_shield_that_takes_the_hit_leaves_the_run_to_end_at_the_surface()
    {
        using var f = Fixture(Language.ENGLISH);
        StartRun(f);
        ClearWay(f);
        PastImmunity(f);
        // What a shield does with a crash: it is absorbed, the dive goes on.
        DeepDive.Flow.RunEnd.Crashed(LocalizationKeys.END_MINE);
        // The crash was reported but did not end the run, so surfacing must replace the mine as
        // the cause shown.
        Surface(f);
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 300));
        Assert.Equal("You surfaced", f.s.gameOverCause.text);
    }

    [Fact]
    public void Esc_on_the_game_over_screen_goes_back_to_the_title()
    {
        using var f = Fixture(Language.ENGLISH);
        StartRun(f);
        f.s.swimmer.DefinitivamenteDie();
        // Waits for the button to accept input, not merely for the screen to appear.
        Assert.True(f.host.StepUntil(() => f.s.gameOverMenuButton.IsInteractable(), 600));
        // The desktop keeps Esc from its pause while a shown screen has a way back of its own.
        Assert.Same(f.s.gameOverMenuButton, f.s.events.cancelButton);
        Scenes.Screens.TitleScreens.Press(f, Key.Escape);
        Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf, 120), "back on the title");
        f.Seconds(1f);
        Assert.False(f.s.gameOver.gameObject.activeSelf);
        // Once the title is back, the cancel button must no longer be the hidden screen's, or
        // Escape would still point at it.
        Assert.NotSame(f.s.gameOverMenuButton, f.s.events.cancelButton);
    }

    [Fact]
    public void Low_oxygen_turns_the_bar_and_sounds_once_on_the_way_down()
    {
        using var f = Fixture(Language.ENGLISH);
        var w = f.s.oxygenWarning;
        StartRun(f);
        ClearWay(f);
        PastImmunity(f);
        // The colour before the warning, kept to tell the pulse from the ordinary bar and to check
        // that it is restored.
        var normal = w.fill!.color;
        Assert.False(w.isLow);
        Assert.Equal(0, AudioEngine.VoicesOf(w.alarm!));

        // A fifth of the maximum lies below the quarter at which the bar starts to warn.
        f.s.oxygen.desiredValue = Tunables.OxygenMax * 0.2f;
        Assert.True(f.host.StepUntil(() => w.isLow, 120), "below a quarter the bar warns");
        Assert.Equal(1, AudioEngine.VoicesOf(w.alarm!));
        var seen = new HashSet<DeepDive.Platform.Color>();
        // The set keeps distinct colours only, so more than five entries in 30 frames means a
        // changing colour, while a fixed warning colour would give one.
        for (int i = 0; i < 30; i++) { f.host.Step(); seen.Add(w.fill.color); }
        Assert.DoesNotContain(normal, seen);
        Assert.True(seen.Count > 5, "the warning pulses");
        Assert.Equal(1, AudioEngine.VoicesOf(w.alarm!)); // once, not every frame while low

        // A pickup lifts it out of the warning; the next fall warns again.
        f.s.oxygen.desired = Tunables.OxygenMax;
        Assert.True(f.host.StepUntil(() => !w.isLow, 120));
        Assert.Equal(normal, w.fill.color);
        f.s.oxygen.desiredValue = Tunables.OxygenMax * 0.2f;
        // The sound is compared with the count just before this fall, so the check does not depend
        // on whether the first sound is still counted.
        int before = AudioEngine.VoicesOf(w.alarm!);
        Assert.True(f.host.StepUntil(() => w.isLow, 120));
        Assert.Equal(before + 1, AudioEngine.VoicesOf(w.alarm!));
    }

    [Fact]
    public void The_first_dive_says_once_that_surfacing_pays()
    {
        using var f = Fixture(Language.SPANISH);
        var note = f.s.firstDiveHint;
        StartRun(f);
        ClearWay(f);
        // The limit of five frames requires the note at the very start of the dive.
        Assert.True(f.host.StepUntil(() => note.activeInHierarchy, 5), "the note shows as the dive starts");
        f.host.Step();
        Assert.Equal("Sube a la superficie para cobrar tu basura", note.GetComponentInChildren<DeepDive.Platform.UI.Text>()!.text);
        // Long enough for the note to have gone by itself; nothing is pressed to dismiss it.
        f.Seconds(6.5f);
        Assert.False(note.activeSelf, "it makes way after a few seconds");
        Surface(f);
        Assert.True(f.host.StepUntil(() => f.s.gameOverMenuButton.IsInteractable(), 600));
        f.Click(f.s.gameOverMenuButton);
        // A second run in the same process: the note must stay off even though a dive starts
        // again.
        StartRun(f);
        Assert.False(note.activeSelf, "said once");
    }

    [Fact]
    public void The_first_dive_note_waits_for_the_control_chooser_to_be_answered()
    {
        // Does not use Fixture, because that stores a control type, and here the choice has to be
        // open for the chooser to appear.
        using var f = new SceneFixture(beforeBuild: () => Prefs.SetInt(StoredKeys.PlayerLang, (int)Language.ENGLISH));
        StartRun(f);
        ClearWay(f);
        Assert.True(f.host.StepUntil(() => f.s.chooser.accelButton!.IsInteractable(), 120), "the chooser asks");
        Assert.False(f.s.firstDiveHint.activeSelf);
        // Enter answers the chooser, and the note must follow within five frames.
        Scenes.Screens.TitleScreens.Press(f, Key.Enter);
        Assert.True(f.host.StepUntil(() => f.s.firstDiveHint.activeSelf, 5), "once answered, the note");
    }
}
