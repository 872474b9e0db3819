using DeepDive.Platform;

namespace DeepDive.Art;

/// <summary>Colour arithmetic the recipes share.</summary>
internal static class Ink
{
    public static Color32 Hex(string hex) => Color.FromHex(hex).ToColor32();

    public static Color32 Mix(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static byte L(byte x, byte y, float t) => (byte)(x + (y - x) * t + 0.5f);
        return new(L(a.r, b.r, t), L(a.g, b.g, t), L(a.b, b.b, t), L(a.a, b.a, t));
    }

    /// <summary>Darker (f &lt; 1) or lighter (f &gt; 1, towards white) version, alpha kept.</summary>
    public static Color32 Shade(Color32 c, float f)
    {
        if (f <= 1f) return new((byte)(c.r * f), (byte)(c.g * f), (byte)(c.b * f), c.a);
        return Mix(c, new Color32(255, 255, 255, c.a), f - 1f);
    }

    public static Color32 Alpha(Color32 c, float a) => c with { a = (byte)Math.Clamp(a * 255f + 0.5f, 0f, 255f) };

    /// <summary>Rec. 601 luma, for the greyscale check of the contact sheet.</summary>
    public static Color32 Grey(Color32 c)
    {
        byte l = (byte)Math.Clamp(0.299f * c.r + 0.587f * c.g + 0.114f * c.b, 0f, 255f);
        return new(l, l, l, c.a);
    }
}
