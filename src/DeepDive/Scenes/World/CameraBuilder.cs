using System.Numerics;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using DeepDive.World;

namespace DeepDive.Scenes.World;

/// <summary>The main camera, at the menu framing, with its shaker and effects.</summary>
internal static class CameraBuilder
{
    public static void Build(SceneContext s)
    {
        var go = new GameObject("Main Camera", s.root);
        go.transform.position = new Vector3(Tunables.CameraOffset.X, Tunables.SurfaceY + Tunables.CameraOffset.Y, -10f);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = Tunables.MenuCameraSize;
        // What the game decides by the view (an object off the screen) must not change with the render size's rounding.
        cam.fixedAspect = Tunables.ViewAspect;
        cam.backgroundColor = Color.FromHex("#bfe6f2");
        go.AddComponent<CameraShaker>();
        var fx = go.AddComponent<CameraEffects>();
        fx.cam = cam;
        s.refs.camera = cam;
    }
}
