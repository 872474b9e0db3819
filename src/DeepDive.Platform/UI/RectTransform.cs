using System.Numerics;
using DeepDive.Platform.Core;

namespace DeepDive.Platform.UI;

/// <summary>Where a widget sits inside its parent: anchors, pivot, position and size in reference pixels.</summary>
public sealed class RectTransform : Component
{
    static readonly Vector2 Half = new(0.5f, 0.5f);

    public Vector2 anchorMin { get; set; } = Half;
    public Vector2 anchorMax { get; set; } = Half;
    public Vector2 pivot { get; set; } = Half;
    /// <summary>Offset of the pivot from the anchors' reference point; the Transform's local x, y add to it (move tweens).</summary>
    public Vector2 anchoredPosition { get; set; }
    /// <summary>Size beyond the anchors' span: the full size for joined anchors, a margin for stretched ones.</summary>
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Extra scale for the look only (a pressed button shrinks); hit-testing ignores it.</summary>
    internal float visualScale = 1f;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>The RectTransform of <paramref name="go"/>, added if it has none yet.</summary>
    public static RectTransform Ensure(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Fills the parent, leaving the given margins in reference pixels.</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = Half;
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>A fixed size at a point of the parent (its centre by default), pivot in the middle.</summary>
    public RectTransform Center(Vector2 size, Vector2 position = default) => Place(Half, size, position);

    /// <summary>A fixed size anchored at <paramref name="anchor"/> of the parent, pivoted at the same relative point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = anchor;
        sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    public RectTransform SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
        return this;
    }

    /// <summary>The drawn rectangle in screen pixels (origin lower-left), through the parents and the canvas.</summary>
    public UIRect GetWorldRect()
    {
        Compute(transform, RootCanvasTransform(transform), visual: true, out var r, out _);
        return r;
    }

    /// <summary>The rectangle used for hit-testing: as drawn, without the pressed shrink.</summary>
    public UIRect GetHitRect()
    {
        Compute(transform, RootCanvasTransform(transform), visual: false, out var r, out _);
        return r;
    }

    /// <summary>Screen pixels per reference pixel at this element (canvas scale times local scales).</summary>
    public Vector2 GetPixelScale()
    {
        Compute(transform, RootCanvasTransform(transform), visual: true, out _, out var k);
        return k;
    }

    internal void Apply(in UIRect parent, Vector2 parentScale, bool visual, out UIRect rect, out Vector2 scale)
    {
        var pmin = parent.min;
        var psize = parent.size;
        var aMin = pmin + psize * anchorMin;
        var aMax = pmin + psize * anchorMax;
        var lp = transform.localPosition;
        var size = aMax - aMin + sizeDelta * parentScale;
        var pivotAt = aMin + (aMax - aMin) * pivot + (anchoredPosition + new Vector2(lp.X, lp.Y)) * parentScale;
        var ls = transform.localScale;
        var s = new Vector2(ls.X, ls.Y);
        if (visual) s *= visualScale;
        size *= s;
        rect = new UIRect(pivotAt - size * pivot, size);
        scale = parentScale * s;
    }

    /// <summary>The canvas that lays this element out: the topmost enabled canvas above it (or itself).</summary>
    internal static Transform? RootCanvasTransform(Transform t)
    {
        Transform? found = null;
        for (var p = t; p != null; p = p.parent)
        {
            var c = p.gameObject.GetComponent<Canvas>();
            if (c != null && c.enabled) found = p;
        }
        return found;
    }

    static void Compute(Transform t, Transform? canvasTransform, bool visual, out UIRect rect, out Vector2 scale)
    {
        if (t == canvasTransform)
        {
            rect = UIScreen.rect;
            float f = t.gameObject.GetComponent<Canvas>()!.scaleFactor;
            scale = new Vector2(f, f);
            return;
        }
        if (t.parent == null)
        {
            // Outside any canvas: the screen, one pixel per reference pixel.
            rect = UIScreen.rect;
            scale = Vector2.One;
        }
        else Compute(t.parent, canvasTransform, visual, out rect, out scale);
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.Apply(rect, scale, visual, out rect, out scale);
    }
}
