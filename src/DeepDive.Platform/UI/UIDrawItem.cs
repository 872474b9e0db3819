using System.Numerics;

namespace DeepDive.Platform.UI;

/// <summary>One graphic to draw this frame: where, how big its reference pixels are, and in what colour.</summary>
public readonly struct UIDrawItem
{
    public readonly Graphic graphic;
    public readonly Canvas canvas;
    /// <summary>As drawn, in screen pixels from the lower-left corner.</summary>
    public readonly UIRect rect;
    /// <summary>Hit-tested rectangle (no pressed shrink).</summary>
    public readonly UIRect hitRect;
    /// <summary>Screen pixels per reference pixel: multiply font sizes, radii and borders by it.</summary>
    public readonly Vector2 scale;
    /// <summary>Draw colour with the canvas groups' alpha applied; rich-text run colours take this alpha too.</summary>
    public readonly Color color;
    /// <summary>Product of the canvas groups' alphas above the graphic.</summary>
    public readonly float alpha;
    public readonly bool interactable;
    public readonly bool blocksRaycasts;

    public UIDrawItem(Graphic graphic, Canvas canvas, UIRect rect, UIRect hitRect, Vector2 scale, Color color,
        float alpha, bool interactable, bool blocksRaycasts)
    {
        this.graphic = graphic;
        this.canvas = canvas;
        this.rect = rect;
        this.hitRect = hitRect;
        this.scale = scale;
        this.color = color;
        this.alpha = alpha;
        this.interactable = interactable;
        this.blocksRaycasts = blocksRaycasts;
    }
}
