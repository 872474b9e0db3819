using static DeepDive.Scenes.Screens.UiKit;

namespace DeepDive.Scenes.Screens;

/// <summary>The layer the desktop's pause screen is drawn in: above every game screen, under the curtain.</summary>
internal static class PauseLayerBuilder
{
    public static void Build(SceneContext s)
    {
        var go = Node(s.canvas, "Pause Layer");
        Full(go);
        s.refs.pauseLayer = go;
    }
}
