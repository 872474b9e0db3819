using DeepDive.Gameplay;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Scenes.Screens;

/// <summary>What a player does on the title's side screens of the real scene: open them, press keys, start a dive.</summary>
internal static class TitleScreens
{
    public const int Outfits = 0, Shop = 1, SettingsColumn = 2;

    public static void StoreKeysControl() => Prefs.SetInt(StoredKeys.InputType, (int)SwimingBehaviour.InputType.accelerometer);

    /// <summary>Opens a screen from the title's side column and waits until it takes input.</summary>
    public static void Open(SceneFixture f, int column, Button ready)
    {
        var opener = f.s.menuButtons[column];
        Assert.True(f.host.StepUntil(() => opener.IsInteractable(), 300), "the title takes input");
        f.Click(opener);
        Assert.False(f.s.menu.gameObject.activeSelf, "the title makes way");
        Assert.True(f.host.StepUntil(() => ready.IsInteractable(), 120), "the screen takes input once faded in");
    }

    public static void Press(SceneFixture f, Key key)
    {
        f.host.input.keys[(int)key] = true;
        f.host.Step();
        f.host.input.keys[(int)key] = false;
        f.host.Step();
    }

    public static void StartRun(SceneFixture f)
    {
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300), "the start button becomes usable");
        f.Click(f.s.startButton);
        Assert.True(f.host.StepUntil(() => f.s.swimmer.enabled, 120), "the dive starts after the entry jump");
    }
}
