using DeepDive.Localisation;
using System.Numerics;
using DeepDive.Ads;
using static DeepDive.Scenes.Screens.UiKit;

namespace DeepDive.Scenes.Screens;

/// <summary>The loading screen over everything on a process's first start: the game's name, a filling bar, "Loading…".</summary>
internal static class LoadingScreenBuilder
{
    public static void Build(SceneContext s)
    {
        var holder = Node(s.canvas, "Loading");
        Full(holder);
        var loading = holder.AddComponent<FakeLoadingScreen>();
        var screen = Node(holder.transform, "Loading Screen", active: false);
        Full(screen);
        var backdrop = screen.AddComponent<DeepDive.Platform.UI.Image>();
        backdrop.color = Ink;
        var t = screen.transform;
        Label(t, "Title", "DeepDive", 88, Centre, new Vector2(760, 110), new Vector2(0, 90), key: LocalizationKeys.GAME_TITLE, bold: true, color: AccentFill);
        loading.slider = Bar(t, "Bar", Centre, new Vector2(560, 30), new Vector2(0, -30), AccentFill, 0f, 1f, interactive: false);
        Label(t, "Text", "Loading…", 28, Centre, new Vector2(560, 44), new Vector2(0, -90), key: LocalizationKeys.LOADING);
        loading.loadingScreen = screen;
        // Nothing to press while it covers the game: Enter, Space and Esc reach nothing behind it.
        UiKit.Window(screen);
        s.refs.loadingScreen = loading;
    }
}
