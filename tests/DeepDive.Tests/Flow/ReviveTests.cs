/*
 * Tests the revive offer: its countdown, the reward and what each does to the dive. The
 * constructor sets up a swimmer in mid-dive and an inactive panel with a 3 s countdown. Crash
 * opens that panel, which disables the swimmer; the tests then let time run or call the panel's
 * methods and check whether the dive resumes or is forced to its end.
 */
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Physics;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;

namespace DeepDive.Tests.Flow;

public class ReviveTests
{
    readonly HeadlessHost _host = FreshProcess.Start();
    readonly SwimingBehaviour _swim;
    readonly GameObject _panelObject;
    readonly RevivirPanel _revive;

    public ReviveTests()
    {
        // Stored before the swimmer exists and is enabled, so that a control type is already
        // chosen when the dive starts.
        Prefs.SetInt(StoredKeys.InputType, 2);
        var swimmer = new GameObject("Swimmer");
        swimmer.transform.position = new System.Numerics.Vector3(0f, -15f, 0f); // deep below the surface line
        swimmer.AddComponent<Body2D>();
        _swim = swimmer.AddComponent<SwimingBehaviour>();
        _swim.enabled = true; // mid-dive
        _panelObject = new GameObject("Revive", active: false);
        _panelObject.AddComponent<CanvasGroup>();
        _panelObject.AddComponent<PanelBehaviour>().disableDelay = 0.5f;
        _revive = _panelObject.AddComponent<RevivirPanel>();
        _revive.secsToRev = 3f;
        _host.Step();
    }

    /// <summary>
    /// Activating the panel is all that opens the offer; the extra frame lets its components run
    /// once.
    /// </summary>
    void Crash()
    {
        _panelObject.SetActive(true);
        _host.Step();
    }

    [Fact]
    public void Opening_freezes_the_dive_and_uses_up_the_revive()
    {
        Crash();
        Assert.True(RevivirPanel.hasUsedRevivir);
        Assert.False(_swim.enabled);
        Assert.False(_revive.watchedAd);
    }

    [Fact]
    public void Countdown_runs_in_scaled_time_and_ends_the_dive()
    {
        Crash();
        // With the scale at 0, ten stepped seconds add nothing to the countdown, although it lasts
        // only three.
        Time.timeScale = 0f; // an ad on screen
        _host.StepSeconds(10f);
        Assert.False(_swim.enabled);
        Assert.True(_panelObject.activeSelf);

        Time.timeScale = 1f;
        // 2.9 s stay under the 3 s of secsToRev, and the 0.2 s after them cross it, so the end is
        // pinned to a narrow window.
        _host.StepSeconds(2.9f);
        Assert.False(_swim.enabled);
        _host.StepSeconds(0.2f);

        Assert.True(_swim.enabled);
        Assert.False(_swim.resetScore);
        Assert.True(_swim.forcedGameOver); // floating up
        Assert.True(RevivirPanel.hasUsedRevivir);
        // 0.6 s exceeds the panel's disableDelay of 0.5 s, so the panel has been switched off by
        // then.
        _host.StepSeconds(0.6f);
        Assert.False(_panelObject.activeSelf);
    }

    [Fact]
    public void Pressing_yes_offline_leaves_the_countdown_running()
    {
        Crash();
        _revive.PressedYes();
        // A time scale still at 1 shows that no ad froze the game. The countdown therefore reaches
        // its end within the 3.1 s that follow.
        Assert.Equal(1f, Time.timeScale);
        _host.StepSeconds(3.1f);
        Assert.True(_swim.forcedGameOver);
    }

    [Fact]
    public void The_reward_resumes_the_dive_at_once_with_the_score_kept()
    {
        Crash();
        // Uses up one of the three seconds. The 3 s stepped after the reward would run past the
        // remaining two, so a countdown still alive would show.
        _host.StepSeconds(1f);
        _revive.GoodEnding();

        Assert.True(_revive.watchedAd);
        Assert.True(_swim.enabled);
        Assert.False(_swim.resetScore);
        Assert.False(_swim.forcedGameOver);
        // The countdown is gone: nothing ends the dive later.
        _host.StepSeconds(3f);
        Assert.False(_swim.forcedGameOver);
        Assert.False(_panelObject.activeSelf);
    }
}
