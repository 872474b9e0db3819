namespace DeepDive.Platform;

/// <summary>A colour with byte channels, the pixel format of images the backend uploads (RGBA, 8 bits each).</summary>
public record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
