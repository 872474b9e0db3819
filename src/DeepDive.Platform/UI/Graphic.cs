using DeepDive.Platform.Core;

namespace DeepDive.Platform.UI;

/// <summary>Something the interface draws: a colour, and whether the pointer can hit it.</summary>
public abstract class Graphic : Behaviour
{
    RectTransform? _rect;

    public Color color { get; set; } = Color.white;
    /// <summary>Optional drawing settings the backend understands (the background blur).</summary>
    public Rendering.Material? material { get; set; }
    /// <summary>Hit by the pointer (and so blocks what lies below it).</summary>
    public bool raycastTarget { get; set; } = true;

    // Set by the selectable that uses this graphic: multiplied into the colour, then blended towards white.
    internal Color stateTint = Color.white;
    internal float stateLighten;

    /// <summary>The keyboard or pad focus is on the widget this graphic outlines; the backend draws the focus ring.</summary>
    public bool focused { get; internal set; }

    public RectTransform rectTransform => _rect is { destroyed: false } ? _rect : _rect = RectTransform.Ensure(gameObject);

    /// <summary>The colour as drawn before canvas-group alpha: own colour, state tint and highlight.</summary>
    public Color drawColor
    {
        get
        {
            var c = color;
            var t = stateTint;
            float r = c.r * t.r, g = c.g * t.g, b = c.b * t.b;
            float l = stateLighten;
            return new Color(r + (1f - r) * l, g + (1f - g) * l, b + (1f - b) * l, c.a * t.a);
        }
    }
}
