using System.Numerics;

namespace DeepDive.Platform.UI;

/// <summary>An axis-aligned rectangle in pixels, origin lower-left and y up.</summary>
public readonly record struct UIRect(float x, float y, float width, float height)
{
    public UIRect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Edges included; a rectangle with a negative size contains nothing.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}
