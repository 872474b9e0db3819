using DeepDive.Flow;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;
using static DeepDive.Tests.Scenes.Screens.TitleScreens;

namespace DeepDive.Tests.Scenes.Screens;

/// <summary>The pause and quit questions of the real scene, answered with the keys and the mouse.</summary>
public class PauseScreenTests
{
    /// <summary>Esc as the window sees it: the key is down in the frame the host hands it to the question.</summary>
    static void HostEscape(SceneFixture f)
    {
        f.host.input.keys[(int)Key.Escape] = true;
        f.s.pause.Take(escape: true, focusLost: false);
        f.host.Step();
        f.host.input.keys[(int)Key.Escape] = false;
        f.host.Step();
    }

    [Fact]
    public void A_paused_dive_stands_still_until_resumed_and_the_keys_and_the_mouse_answer_the_question()
    {
        using var f = new SceneFixture();
        StoreKeysControl();
        StartRun(f);
        f.Seconds(1f);
        var pause = f.s.pause;
        var swimmer = f.s.swimmer.transform;

        HostEscape(f);
        Assert.True(pause.open);
        Assert.True(pause.pausedBox!.activeInHierarchy);
        var at = swimmer.position;
        float oxygen = f.s.oxygen.slider!.value;
        f.Seconds(2f);
        Assert.Equal(at, swimmer.position);
        Assert.Equal(oxygen, f.s.oxygen.slider!.value);

        // The arrows move the highlight, Enter answers the highlighted entry.
        Press(f, Key.Down);
        Assert.Same(pause.pausedButtons[1], EventSystem.current!.selected);
        Press(f, Key.Up);
        Assert.Same(pause.pausedButtons[0], EventSystem.current!.selected);
        Press(f, Key.Enter);
        Assert.False(pause.open);
        Assert.Equal(1f, Time.timeScale);
        f.Seconds(0.5f);
        Assert.NotEqual(at, swimmer.position);

        // Losing the focus pauses; Esc resumes.
        pause.Take(escape: false, focusLost: true);
        f.host.Step();
        Assert.True(pause.open);
        Press(f, Key.Escape);
        Assert.False(pause.open);

        // Back to title with trash collected asks first; Esc goes back to the pause, on the same entry.
        f.s.score.AddPoint();
        HostEscape(f);
        f.Click(pause.pausedButtons[1]);
        Assert.True(pause.leaveBox!.activeInHierarchy);
        Assert.Same(pause.leaveButtons[PauseController.No], EventSystem.current!.selected);
        Press(f, Key.Escape);
        Assert.True(pause.pausedBox!.activeInHierarchy);
        Assert.Same(pause.pausedButtons[1], EventSystem.current!.selected);
        // Yes, with the mouse: the run ends behind the curtain, nothing paid.
        f.Click(pause.pausedButtons[1]);
        f.Click(pause.leaveButtons[PauseController.Yes]);
        Assert.False(pause.open);
        Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf && !BackToTitle.InRun, 240), "back on the title");
        Assert.Equal(0, DeepDive.Progression.EconomySystem.GetCurrentMoney());
    }

    [Fact]
    public void On_the_title_Esc_asks_before_quitting_and_the_title_under_the_question_takes_no_click()
    {
        using var f = new SceneFixture();
        int quits = 0;
        var pause = f.s.pause;
        pause.quit = () => quits++;
        // The title takes clicks while the first curtain still opens; Esc asks nothing until it is open.
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
        HostEscape(f);
        Assert.True(TransitionManager.moving && !pause.open, "no question over the opening curtain");
        Assert.True(f.host.StepUntil(() => !TransitionManager.moving, 120));

        HostEscape(f);
        Assert.True(pause.confirmBox!.activeInHierarchy);
        f.Click(f.s.startButton);
        f.Click(f.s.menuButtons[Outfits]);
        f.Seconds(1.5f);
        Assert.False(f.s.swimmer.enabled);
        Assert.False(f.s.outfitsScreen.activeSelf);
        Assert.True(f.s.menu.gameObject.activeSelf);

        // Enter is for the question, not for the title's Play; the question opens on No, the left arrow goes to Yes.
        Press(f, Key.Enter);
        Assert.False(pause.open);
        Assert.False(f.s.swimmer.enabled);
        Assert.Equal(0, quits);
        HostEscape(f);
        Press(f, Key.Left);
        Press(f, Key.Enter);
        Assert.Equal(1, quits);
    }
}
