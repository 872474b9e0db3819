/*
 * Adds the camera's picture and then a blur above it; both ignore the pointer. Screens added to
 * the canvas later are drawn over the two.
 */
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;
using DeepDive.Settings;
using static DeepDive.Scenes.Screens.UiKit;

namespace DeepDive.Scenes.Screens;

/// <summary>The camera's picture shown through the interface, and the blur laid over it in the menus.</summary>
internal static class GameViewBuilder
{
    public static void Build(SceneContext s)
    {
        var go = Node(s.canvas, "Game View");
        Full(go);
        var raw = go.AddComponent<RawImage>();
        raw.raycastTarget = false;
        var view = go.AddComponent<CanvasCameraRenderer>();
        view.textureRend = raw;
        s.refs.view = view;

        var blurGo = Node(s.canvas, "Blur");
        Full(blurGo);
        var img = blurGo.AddComponent<Image>();
        img.raycastTarget = false;
        var group = blurGo.AddComponent<CanvasGroup>();
        // The blur starts fully transparent, and blocking is off so that it lets clicks through at
        // any opacity.
        group.alpha = 0f;
        group.blocksRaycasts = false;
        var blur = blurGo.AddComponent<BlurManager>();
        blur.blurRenderer = img;
        // The material comes from the blur component, so it can be assigned only after that has
        // been added.
        img.material = blur.blurMaterial;
        s.refs.blur = blur;
    }
}
