using DeepDive.Localisation;
using System.Numerics;
using DeepDive.Platform;
using DeepDive.Platform.UI;
using static DeepDive.Scenes.Screens.UiKit;

namespace DeepDive.Scenes.Screens;

/// <summary>The window that tells of a newer version: its button opens the store page, "Later" puts it away.</summary>
internal static class UpdateWindowBuilder
{
    public static void Build(SceneContext s)
    {
        var go = Node(s.canvas, "Update Window", active: false);
        Full(go);
        var shade = go.AddComponent<Image>();
        shade.color = new Color(0f, 0.03f, 0.08f, 0.55f);
        var box = Panel(go.transform, "Box", Centre, new Vector2(640, 330), Vector2.Zero);
        var t = box.transform;
        Label(t, "Title", "Update available", 36, Top, new Vector2(600, 56), new Vector2(0, -52), key: LocalizationKeys.UPDATE_TITLE, bold: true, color: AccentFill);
        Label(t, "Text", "A new version of DeepDive is available.", 28, Centre, new Vector2(600, 90), new Vector2(0, 10), key: LocalizationKeys.UPDATE_TEXT);
        var check = s.refs.versionCheck;
        Button(t, "Update", "Update", Bottom, new Vector2(240, 76), new Vector2(-130, 60), check.GoToPlaystore, key: LocalizationKeys.UPDATE_NOW, fill: AccentFill);
        var later = Button(t, "Later", "Later", Bottom, new Vector2(240, 76), new Vector2(130, 60), () => go.SetActive(false), key: LocalizationKeys.UPDATE_LATER);
        // Enter puts it away: a player pressing Enter to dive must not land in the store.
        UiKit.Window(go, defaultButton: later, cancelButton: later);
        check.versionMismatchWarning = go;
        s.refs.updateWindow = go;
    }
}
