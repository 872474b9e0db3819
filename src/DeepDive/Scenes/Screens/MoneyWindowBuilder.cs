/*
 * Builds the question that offers coins for a video: a full-canvas root, inactive at first, with a
 * shade, a centred box and two buttons. Watch hands over to the AdPermissionWindow on the root,
 * while Cancel just switches the root off. The window is opened through s.refs.moneyWindow.
 */
using System.Numerics;
using DeepDive.Art;
using DeepDive.Platform;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using static DeepDive.Scenes.Screens.UiKit;
using DeepDive.Localisation;

namespace DeepDive.Scenes.Screens;

/// <summary>The window that offers 50 coins for a video, over whichever screen opened it.</summary>
internal static class MoneyWindowBuilder
{
    public static void Build(SceneContext s)
    {
        var go = Node(s.canvas, "Money Window", active: false);
        Full(go);
        go.AddComponent<CanvasGroup>();
        // Added before the buttons, because Watch binds its click to a method of this very
        // component.
        var window = go.AddComponent<AdPermissionWindow>();
        var shade = go.AddComponent<Image>();
        shade.color = new Color(0f, 0.03f, 0.08f, 0.55f);
        var box = Panel(go.transform, "Box", Centre, new Vector2(600, 330), Vector2.Zero);
        var t = box.transform;
        Icon(t, "Coin", s.Sprite(ArtKeys.Icon(IconKind.Coin)), Top, new Vector2(80, 80), new Vector2(0, -62));
        Label(t, "Question", "Watch a video for 50 coins?", 32, Centre, new Vector2(560, 60), new Vector2(0, 10), key: LocalizationKeys.MONEY_WATCH_QUESTION, bold: true);
        var watch = Button(t, "Watch", "Watch", Bottom, new Vector2(230, 76), new Vector2(-125, 60), window.WatchRewardedVideo, key: LocalizationKeys.MONEY_WATCH,
            fill: AccentFill, icon: s.Sprite(ArtKeys.Icon(IconKind.Play)));
        // Switching off the root hides shade and box together and keeps both for the next opening.
        // The buttons, 230 wide at -125 and 125, leave 20 between them.
        var cancel = Button(t, "Cancel", "Cancel", Bottom, new Vector2(230, 76), new Vector2(125, 60), () => go.SetActive(false), key: LocalizationKeys.CANCEL);
        // It opens on Watch: the player asked for the coins by pressing the button that opened it.
        UiKit.Window(go, defaultButton: watch, cancelButton: cancel);
        s.refs.moneyWindow = window;
    }
}
