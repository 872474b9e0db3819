/*
 * Runs the whole scene and presses buttons with clicks that are reported only as a tap, never as a
 * held pointer. Each test waits until a button accepts input, sends it one QuickClick and checks
 * which screen becomes active. The first test goes the full round from title to dive to game over
 * and back; the second opens the outfits screen.
 */
using DeepDive.Platform.UI;
using DeepDive.Tests.Scenes;
using static DeepDive.Tests.Scenes.RunSteps;

namespace DeepDive.Tests.Flow;

/// <summary>Clicks whose press and release both fall between two frames (a touchpad tap, a scripted click).</summary>
public class QuickClickTests
{
    static void QuickClick(SceneFixture f, Button b)
    {
        f.host.Step();
        f.host.input.pointerPosition = b.rectTransform.GetHitRect().center;
        f.host.input.pointerPresent = true;
        // Held at false for the whole click, so the button can learn of it only through
        // pointerTapped.
        f.host.input.pointerDown = false;
        f.host.input.pointerTapped = true;
        f.host.Step();
        f.host.Step();
        // The pointer leaves only after two frames, so both frames run with it over the button's
        // centre.
        f.host.input.pointerPresent = false;
    }

    [Fact]
    public void A_quick_click_on_the_title_starts_the_run_and_one_on_the_game_over_screen_goes_back()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
        QuickClick(f, f.s.startButton);
        Assert.True(f.host.StepUntil(() => f.s.swimmer.enabled, 120), "the dive starts");

        // Ends the dive directly, so the game-over screen comes without the test having to stage a
        // crash.
        f.s.swimmer.DefinitivamenteDie();
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 600));
        Assert.True(f.host.StepUntil(() => f.s.gameOverMenuButton.IsInteractable(), 120));
        QuickClick(f, f.s.gameOverMenuButton);
        Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf, 120), "back on the title");
    }

    [Fact]
    public void A_quick_click_opens_a_side_screen()
    {
        using var f = new SceneFixture();
        var opener = f.s.menuButtons[0];
        Assert.True(f.host.StepUntil(() => opener.IsInteractable(), 300));
        QuickClick(f, opener);
        Assert.False(f.s.menu.gameObject.activeSelf, "the title makes way");
        Assert.True(f.s.outfitsScreen.activeSelf);
    }
}
