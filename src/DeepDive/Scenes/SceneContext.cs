using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;

namespace DeepDive.Scenes;

/// <summary>What the builders share while the scene is made: the assets, the pieces built so far, where to build.</summary>
internal sealed class SceneContext(GameAssets assets)
{
    public readonly GameAssets assets = assets;
    public readonly SceneRefs refs = new();
    /// <summary>The scene's root, inactive until everything is built.</summary>
    public Transform root = null!;
    /// <summary>The interface's root: screens are drawn in the order they are built under it.</summary>
    public Transform canvas = null!;
    /// <summary>The swimmer's visible body: the camera rig's target and the power-up slot's parent.</summary>
    public Transform body = null!;

    public Sprite Sprite(string key) => assets.Sprite(key);
    public AudioClip Clip(string name) => assets.Clip(name);
}
