using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;
using DeepDive.Tests.Scenes;
using static DeepDive.Tests.Scenes.Screens.TitleScreens;

namespace DeepDive.Tests.Flow;

/// <summary>Keys pressed while a window fades in, on the real scene: a screen the player opened from the title takes them
/// once it takes keys; a window that opens by itself lets them go.</summary>
public class EarlyPressTests
{
    /// <summary>Clicks the title's button and returns at once, the screen just starting to fade in.</summary>
    static void StartOpening(SceneFixture f, int column)
    {
        var opener = f.s.menuButtons[column];
        Assert.True(f.host.StepUntil(() => opener.IsInteractable(), 300), "the title takes input");
        f.Click(opener);
    }

    [Fact]
    public void Esc_while_the_shop_fades_in_leaves_it_once_it_takes_keys()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        StartOpening(f, Shop);
        Assert.False(f.s.shopBack.IsInteractable(), "still fading in");
        Press(f, Key.Escape);
        Assert.True(f.s.shopScreen.activeSelf);
        Assert.True(f.host.StepUntil(() => f.s.shopBack.IsInteractable(), 120));
        f.Seconds(0.8f); // the fade-out of the shop the Esc left
        Assert.False(f.s.shopScreen.activeSelf, "the Esc reached the shop");
        Assert.True(f.s.menu.gameObject.activeSelf, "back on the title");
    }

    [Fact]
    public void Tabs_while_the_settings_fade_in_move_the_ring_as_they_would_after()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        var events = EventSystem.current!;
        // Where two Tabs put the ring once the settings take keys.
        Open(f, SettingsColumn, f.s.settingsBack);
        Press(f, Key.Tab);
        Press(f, Key.Tab);
        var after = events.focused;
        Assert.NotNull(after);
        Assert.NotSame(f.s.settingsBack, after);
        f.Click(f.s.settingsBack);
        f.Seconds(0.8f);

        StartOpening(f, SettingsColumn);
        Press(f, Key.Tab);
        Press(f, Key.Tab);
        Assert.False(f.s.settingsBack.IsInteractable(), "still fading in");
        Assert.True(f.host.StepUntil(() => f.s.settingsBack.IsInteractable(), 120));
        f.host.Step();
        f.host.Step();
        Assert.Same(after, events.focused);
        Assert.True(f.s.settingsScreen.activeSelf, "nothing was pressed");
    }

    [Fact]
    public void Keys_pressed_while_the_revive_offer_fades_in_do_not_start_its_video()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        StartRun(f);
        f.Seconds(2.1f);
        f.s.swimmer.ForceGameOver();
        Assert.True(f.host.StepUntil(() => f.s.revive.gameObject.activeSelf, 300));
        // Still steering, and a mashed Enter, as the offer comes up.
        Press(f, Key.Down);
        Press(f, Key.Enter);
        Assert.False(f.s.reviveYes.IsInteractable(), "still fading in");
        Assert.True(f.host.StepUntil(() => f.s.reviveYes.IsInteractable(), 120));
        f.Seconds(0.5f);
        Assert.False(f.s.ads.overlay.activeSelf, "no video was asked for");
        Assert.True(f.s.revive.gameObject.activeSelf);
        Assert.Same(f.s.reviveYes, EventSystem.current!.focused);
    }
}
