using DeepDive.Platform.Core;

namespace DeepDive.Platform.Rendering;

/// <summary>Anything the backend draws in the world, in ascending sorting order.</summary>
public abstract class Renderer : Behaviour
{
    public int sortingOrder { get; set; }
    public Color color { get; set; } = Color.white;
    /// <summary>Optional custom drawing settings (a shader and its textures).</summary>
    public Material? material { get; set; }
    internal int registrySeq;

    protected override void OnEnable() => RenderRegistry.For(gameObject.scene).Add(this);
    protected override void OnDisable() => RenderRegistry.For(gameObject.scene).Remove(this);
}
