using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;

namespace DeepDive.Scenery;

/// <summary>A horizontal strip tiled across the camera's view at a fixed height, scrolling with parallax.</summary>
public sealed class ScrollingStrip : Behaviour
{
    /// <summary>1 stays put in the world (the sea floor); smaller values move with the camera (far layers).</summary>
    public float parallax = 1f;
    /// <summary>World units per second the pattern drifts by itself (waves, clouds).</summary>
    public float drift;
    /// <summary>Extra width on both sides, so shakes and zooms never show an edge.</summary>
    public float margin = 4f;

    SpriteRenderer _renderer = null!;
    float _drifted;

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>()!;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null || _renderer.sprite == null) return;
        var c = cam.transform.position;
        float half = cam.viewSize.X * 0.5f + margin;
        float left = c.X - half;
        var p = transform.position;
        transform.position = new Vector3(left, p.Y, p.Z);
        _renderer.tileWidth = half * 2f;
        _drifted += drift * Time.deltaTime;
        float tile = _renderer.sprite.worldSize.X * MathF.Abs(transform.lossyScale.X);
        // The pattern sits at world x · parallax; keep the offset small so floats stay exact far from the start.
        float offset = left - c.X * (1f - parallax) + _drifted;
        _renderer.tileOffset = tile > 0f ? offset - MathF.Floor(offset / tile) * tile : 0f;
    }
}
