using System.Numerics;
using DeepDive.Platform.Core;

namespace DeepDive.Platform.UI;

/// <summary>The root of an interface tree: covers the screen and scales the reference layout to it.</summary>
public sealed class Canvas : Behaviour
{
    // Enabled canvases in the order they were enabled; the walker sorts a copy by sortingOrder.
    internal static readonly List<Canvas> enabledCanvases = new();

    Vector2 _referenceResolution = new(UIScreen.defaultWidth, UIScreen.defaultHeight);
    float _match = 1f;

    /// <summary>The layout size in reference pixels (the art is drawn for 1280×720).</summary>
    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = new Vector2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y));
    }

    /// <summary>0 scales by width, 1 by height; a landscape game scales by height so texts keep their size.</summary>
    public float matchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Higher orders are drawn later, on top, and are hit first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Screen pixels per reference pixel for the current <see cref="UIScreen"/> size.</summary>
    public float scaleFactor => ScaleFor(UIScreen.width, UIScreen.height);

    public float ScaleFor(float screenWidth, float screenHeight)
    {
        // Blend in log space, so a screen twice as wide and half as tall comes out at 1 for a 0.5 match.
        float lw = MathF.Log2(screenWidth / _referenceResolution.X);
        float lh = MathF.Log2(screenHeight / _referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * _match);
    }

    /// <summary>True when no ancestor carries a canvas; nested canvases lay out as ordinary elements.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    protected override void OnEnable() => enabledCanvases.Add(this);
    protected override void OnDisable() => enabledCanvases.RemoveReference(this);

    internal static void ResetStatics() => enabledCanvases.Clear();
}
