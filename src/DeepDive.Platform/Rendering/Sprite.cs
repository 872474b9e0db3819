using System.Numerics;

namespace DeepDive.Platform.Rendering;

/// <summary>A region of a texture with a pivot, sized in world units through pixels per unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "")
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.name = name;
    }

    public static Sprite Whole(Texture texture, float pixelsPerUnit = 100f, Vector2? pivot = null, string name = "") =>
        new(texture, new RectInt(0, 0, texture.width, texture.height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, name);

    public Texture texture { get; }
    /// <summary>Pixels of the texture, origin top-left.</summary>
    public RectInt rect { get; }
    /// <summary>Normalised pivot, (0, 0) the lower-left corner of the rect.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public string name { get; }
    /// <summary>Where the picture shows and where it is opaque, when measured (strips); null draws the whole rect.</summary>
    public SpriteRows? rows { get; set; }
    /// <summary>The shape holding all that shows, when measured (light shafts); null draws the whole rect.</summary>
    public SpriteOutline? outline { get; set; }
    /// <summary>The rows' colours, when every row is one opaque colour (gradients); null samples the texture.</summary>
    public SpriteColumn? column { get; set; }

    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
}
