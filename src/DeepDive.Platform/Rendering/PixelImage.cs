namespace DeepDive.Platform.Rendering;

/// <summary>A picture in memory, RGBA, row 0 at the top; art recipes draw into it, the backend uploads it once.</summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public Color32 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>Row <paramref name="row"/> of <paramref name="rect"/>, counted from the rect's top.</summary>
    public Span<Color32> Row(RectInt rect, int row) => Pixels.AsSpan((rect.y + row) * Width + rect.x, rect.width);

    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public void Fill(Color32 c) => Array.Fill(Pixels, c);

    /// <summary>Source-over blend of <paramref name="c"/> onto the pixel; ignores points outside the image.</summary>
    public void Blend(int x, int y, Color32 c)
    {
        if (!Contains(x, y) || c.a == 0) return;
        ref var d = ref Pixels[y * Width + x];
        if (c.a == 255) { d = c; return; }
        float sa = c.a / 255f, da = d.a / 255f;
        float oa = sa + da * (1 - sa);
        if (oa <= 0) { d = default; return; }
        byte Mix(byte s, byte dd) => (byte)Math.Clamp((int)MathF.Round((s * sa + dd * da * (1 - sa)) / oa), 0, 255);
        d = new Color32(Mix(c.r, d.r), Mix(c.g, d.g), Mix(c.b, d.b), (byte)Math.Clamp((int)MathF.Round(oa * 255f), 0, 255));
    }
}
