using System.Numerics;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Flow;

/// <summary>A player with only a gamepad, on the real scene: title → dive → game over → shop → settings.</summary>
public class GamepadPathTests
{
    static void Pad(SceneFixture f, Key button)
    {
        f.host.input.keys[(int)button] = true;
        f.host.Step();
        f.host.input.keys[(int)button] = false;
        f.host.Step();
    }

    /// <summary>Pushes the stick down and lets it go: one step of the focus.</summary>
    static void StickDown(SceneFixture f)
    {
        f.host.input.leftStick = new Vector2(0f, -0.9f);
        f.host.Step();
        f.host.Step(); // held: still one step
        f.host.input.leftStick = Vector2.Zero;
        f.host.Step();
    }

    /// <summary>Moves the focus with the d-pad and the stick, in turn, until it is on <paramref name="target"/>.</summary>
    static void FocusOn(SceneFixture f, Selectable target)
    {
        for (int i = 0; i < 40 && f.s.events.focused != target; i++)
        {
            if (i % 2 == 0) Pad(f, Key.PadDown); else StickDown(f);
        }
        Assert.Same(target, f.s.events.focused);
        Assert.True((target.focusGraphic ?? target.targetGraphic)!.focused, "the ring shows where A lands");
    }

    static Text HintOf(SceneFixture f) => f.s.menu.GetComponentInChildren<DeepDive.Flow.DeviceHint>()!.text!;

    [Fact]
    public void Title_dive_game_over_shop_and_settings_with_the_pad_alone()
    {
        using var f = new SceneFixture(beforeBuild: () => Prefs.SetInt(StoredKeys.PlayerLang, (int)DeepDive.Localisation.Language.ENGLISH));
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
        f.host.Step();
        Assert.Equal("Press Enter to dive", HintOf(f).text);
        Assert.Same(f.s.startButton, f.s.events.focused);
        Pad(f, Key.PadDown); // from the ringed PLAY on to the next button, and back
        Assert.NotSame(f.s.startButton, f.s.events.focused);
        Pad(f, Key.PadUp);
        Assert.Same(f.s.startButton, f.s.events.focused);
        Assert.Equal("Press A to dive", HintOf(f).text); // the hint follows the device in the player's hands

        // Dive; the first dive asks how to steer, and A answers with the keys and the pad.
        Pad(f, Key.PadA);
        Assert.True(f.host.StepUntil(() => f.s.chooser.accelButton!.IsInteractable(), 200), "the chooser asks");
        Pad(f, Key.PadA);
        Assert.Equal((int)DeepDive.Gameplay.SwimingBehaviour.InputType.accelerometer, Prefs.GetInt(StoredKeys.InputType));
        // Steer up with the stick until the swimmer surfaces: the run ends. No hazard in the way: this is about the pad.
        f.s.spawner.StopSpawn();
        f.host.input.leftStick = new Vector2(0f, 1f);
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 1200), "rising to the surface ends the run");
        f.host.input.leftStick = Vector2.Zero;
        Assert.True(f.host.StepUntil(() => f.s.gameOverMenuButton.IsInteractable(), 120));
        f.host.Step();
        Assert.Same(f.s.gameOverMenuButton, f.s.events.focused);
        Pad(f, Key.PadB); // B is the screen's way back
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300), "back on the title");
        f.Seconds(0.6f);

        // Shop: open it with A, leave it with B.
        var shop = f.s.menuButtons[1];
        FocusOn(f, shop);
        Pad(f, Key.PadA);
        Assert.True(f.host.StepUntil(() => f.s.shopBack.IsInteractable(), 120), "the shop opens");
        f.host.Step();
        Assert.Same(f.s.shopBack, f.s.events.focused); // the ring opens on the way back
        Pad(f, Key.PadDown); // takes hold of the default
        Pad(f, Key.PadDown);
        Assert.NotSame(f.s.shopBack, f.s.events.focused);
        Pad(f, Key.PadB);
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300), "back from the shop");
        f.Seconds(0.6f);

        // Settings: choose the low quality, then back.
        FocusOn(f, f.s.menuButtons[2]);
        Pad(f, Key.PadA);
        Assert.True(f.host.StepUntil(() => f.s.settingsBack.IsInteractable(), 120), "the settings open");
        var low = f.s.screenSettings.qualityButtons[0];
        FocusOn(f, low);
        Pad(f, Key.PadA);
        Assert.Equal(0, Prefs.GetInt(StoredKeys.Quality));
        Assert.Same(low, f.s.events.focused);
        Pad(f, Key.PadB);
        Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf && f.s.startButton.IsInteractable(), 300), "back on the title");
    }
}
