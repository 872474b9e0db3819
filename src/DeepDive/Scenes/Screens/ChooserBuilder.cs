using System.Numerics;
using DeepDive.Gameplay;
using DeepDive.Platform.UI;
using static DeepDive.Scenes.Screens.UiKit;
using DeepDive.Localisation;

namespace DeepDive.Scenes.Screens;

/// <summary>The control chooser shown on the first dive: keys or mouse drag.</summary>
internal static class ChooserBuilder
{
    public static void Build(SceneContext s)
    {
        var (go, panel) = FadingPanel(s.canvas, "Control Chooser", 0.5f, needsToBlur: true);
        var selector = go.AddComponent<InputSelector>();
        var box = Panel(go.transform, "Box", Centre, new Vector2(760, 380), Vector2.Zero);
        var t = box.transform;
        Label(t, "Question", "How do you want to steer?", 40, Top, new Vector2(700, 70), new Vector2(0, -60), key: LocalizationKeys.CHOOSER_QUESTION, bold: true);
        selector.accelButton = Button(t, "Keys", "Keys / gamepad", Centre, new Vector2(320, 90), new Vector2(-175, -10),
            panel.HidePanel, key: LocalizationKeys.CHOOSER_KEYS, fill: ButtonFill);
        Label(t, "Keys Hint", "W / S, arrow keys or left stick", 22, Centre, new Vector2(330, 60), new Vector2(-175, -95), key: LocalizationKeys.CHOOSER_KEYS_HINT);
        selector.touchButton = Button(t, "Drag", "Mouse drag", Centre, new Vector2(320, 90), new Vector2(175, -10),
            panel.HidePanel, key: LocalizationKeys.CHOOSER_MOUSE, fill: ButtonFill);
        Label(t, "Drag Hint", "Hold the left button and drag up or down", 22, Centre, new Vector2(330, 60), new Vector2(175, -95), key: LocalizationKeys.CHOOSER_MOUSE_HINT);
        // Enter answers with the keys: whoever presses Enter is at the keyboard.
        // Asked at a dive's start: Esc pauses the run, as it would without the question.
        UiKit.Window(go, defaultButton: selector.accelButton).letsPauseOpen = true;
        s.refs.chooser = selector;
    }
}
