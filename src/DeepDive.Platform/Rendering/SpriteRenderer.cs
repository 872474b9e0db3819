namespace DeepDive.Platform.Rendering;

/// <summary>Draws a sprite at its object's transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    /// <summary>When set, the sprite is tiled horizontally across this many world units (scrolling strips).</summary>
    public float tileWidth { get; set; }
    /// <summary>Texture offset in world units for tiled strips.</summary>
    public float tileOffset { get; set; }
    /// <summary>Fully opaque picture (backdrops): drawn without blending, which is much cheaper on software renderers.</summary>
    public bool opaque { get; set; }
    /// <summary>Drawn with additive blending (light shafts, glows).</summary>
    public bool additive { get; set; }
}
