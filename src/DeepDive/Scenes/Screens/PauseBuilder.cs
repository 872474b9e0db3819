/*
 * Builds the pause root with its PauseScreen and, below it, one inactive layer holding the shade
 * and three boxes: the pause menu, the quit question and the leave question. The entries get no
 * click action here; PauseScreen receives them as arrays, together with their boxes and the layer.
 * Showing or hiding the layer therefore covers whichever question is up.
 */
using System.Numerics;
using DeepDive.Flow;
using DeepDive.Localisation;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;
using static DeepDive.Scenes.Screens.UiKit;

namespace DeepDive.Scenes.Screens;

/// <summary>The pause and quit questions: above every game screen, under the curtain.</summary>
internal static class PauseBuilder
{
    /// <summary>
    /// Byte values scaled to 0..1. The f matters: 8 / 255 in whole numbers would be 0, while 140f /
    /// 255f gives an alpha of about 0.55.
    /// </summary>
    static readonly Color Shade = new(0f, 8f / 255f, 20f / 255f, 140f / 255f);
    // Nearly opaque: the question reads over the busiest frame.
    static readonly Color BoxFill = PanelFill.WithAlpha(235f / 255f);

    public static void Build(SceneContext s)
    {
        var go = Node(s.canvas, "Pause");
        Full(go);
        // On the root rather than on the layer, so that the component stays active while the layer
        // is hidden.
        var screen = go.AddComponent<PauseScreen>();
        var layer = Node(go.transform, "Layer", active: false);
        Full(layer);
        // The shade takes every click meant for the frozen game under it.
        layer.AddComponent<Image>().color = Shade;
        // The window belongs to the layer, the object that is switched on and off, so its time
        // freeze goes with the layer and not with the root.
        var window = UiKit.Window(layer);
        window.freezesTime = true;
        // Up and down move the highlight through the controller, which knows the question's entries.
        window.navigateWithArrows = false;

        // None of the three boxes is switched off here. They overlap at the centre and only the
        // inactive layer hides them, so showing one means hiding the other two.
        var paused = Panel(layer.transform, "Paused", Centre, new Vector2(520, 420), new Vector2(0, -10), fill: BoxFill);
        Label(paused.transform, "Title", "Paused", 48, Centre, new Vector2(480, 70), new Vector2(0, 150), key: LocalizationKeys.PAUSE_TITLE, bold: true);
        // Listed from top to bottom as on screen: y falls by 90 each time, which leaves 20 between
        // entries 70 high. Keep list and positions in step.
        screen.pausedButtons = new[]
        {
            Entry(paused.transform, "Resume", "Resume", LocalizationKeys.PAUSE_RESUME, new Vector2(380, 70), new Vector2(0, 35)),
            Entry(paused.transform, "Back To Title", "Back to title", LocalizationKeys.PAUSE_TO_TITLE, new Vector2(380, 70), new Vector2(0, -55)),
            Entry(paused.transform, "Quit", "Quit", LocalizationKeys.PAUSE_QUIT, new Vector2(380, 70), new Vector2(0, -145)),
        };

        var confirm = Panel(layer.transform, "Confirm Quit", Centre, new Vector2(600, 260), Vector2.Zero, fill: BoxFill);
        Label(confirm.transform, "Title", "Quit the game?", 48, Centre, new Vector2(560, 70), new Vector2(0, 70), key: LocalizationKeys.PAUSE_QUIT_CONFIRM, bold: true);
        // Yes comes first and No second, here and in leaveButtons; a swap in one array alone would
        // make the two questions differ.
        screen.confirmButtons = new[]
        {
            Entry(confirm.transform, "Yes", "Yes", LocalizationKeys.YES, new Vector2(200, 70), new Vector2(-115, -55)),
            Entry(confirm.transform, "No", "No", LocalizationKeys.NO, new Vector2(200, 70), new Vector2(115, -55)),
        };

        // Wider than the quit box and set in smaller type, since its sentence is much longer.
        var leave = Panel(layer.transform, "Confirm Leave", Centre, new Vector2(820, 260), Vector2.Zero, fill: BoxFill);
        Label(leave.transform, "Title", "Leave this dive? Its trash will not be paid", 32, Centre, new Vector2(780, 100), new Vector2(0, 62),
            key: LocalizationKeys.PAUSE_LEAVE_CONFIRM, bold: true);
        screen.leaveButtons = new[]
        {
            Entry(leave.transform, "Yes", "Yes", LocalizationKeys.YES, new Vector2(200, 70), new Vector2(-115, -55)),
            Entry(leave.transform, "No", "No", LocalizationKeys.NO, new Vector2(200, 70), new Vector2(115, -55)),
        };

        screen.layer = layer;
        screen.leaveBox = leave.gameObject;
        screen.pausedBox = paused.gameObject;
        screen.confirmBox = confirm.gameObject;
        s.refs.pause = screen;
    }

    /// <summary>A light entry that turns to the accent while highlighted, by the keys or the pointer.</summary>
    static Button Entry(Transform box, string name, string text, string key, Vector2 size, Vector2 at)
    {
        var b = Button(box, name, text, Centre, size, at, null, key: key, fontSize: 30f);
        // White underneath, so that the state colours below show as they are instead of being
        // tinted a second time.
        b.targetGraphic!.color = Color.white;
        b.normalColor = ButtonFill;
        // Highlighted and pressed share one colour, and with no extra lightening the accent stays
        // exact.
        b.highlightedColor = b.pressedColor = AccentFill;
        b.highlightLighten = 0f;
        return b;
    }
}
