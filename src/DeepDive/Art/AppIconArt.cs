using DeepDive.Platform;
using DeepDive.Platform.Rendering;

namespace DeepDive.Art;

/// <summary>The game's own icon (window, menu entry): the swimmer diving through a rounded square of sea.</summary>
public static class AppIconArt
{
    static readonly Color32 Rim = Ink.Hex("#0f1e33");
    static readonly Color32 Foam = Ink.Hex("#eef5f8");

    /// <summary>Paints the icon at <paramref name="size"/> pixels square (it is drawn at 256 and box-filtered down).</summary>
    public static PixelImage Draw(int size)
    {
        const int n = 256;
        var sea = new PixelImage(n, n);
        Painter.VerticalGradient(sea, [Ink.Hex("#3fb6c8"), Ink.Hex("#1d6f9e"), Ink.Hex("#0a2540")]);

        // Light from the surface and a few bubbles, so it reads as water even at 16 px.
        var light = new PixelImage(n, n);
        Painter.FillPolygon(light, [new(70, 0), new(130, 0), new(190, n), new(110, n)], Ink.Alpha(Foam, 0.16f));
        Painter.DrawAtop(sea, light);
        Painter.FillCircle(sea, 206, 70, 13, Ink.Alpha(Foam, 0.75f));
        Painter.FillCircle(sea, 224, 112, 8, Ink.Alpha(Foam, 0.65f));
        Painter.FillCircle(sea, 198, 142, 5, Ink.Alpha(Foam, 0.55f));

        var swimmer = SwimmerArt.Draw(OutfitLooks.All[0], SwimmerPose.Swim, 0);
        int fit = 200;
        float k = Math.Min(fit / (float)swimmer.Width, fit / (float)swimmer.Height);
        var small = Resample(swimmer, Math.Max(1, (int)(swimmer.Width * k)), Math.Max(1, (int)(swimmer.Height * k)));
        Painter.Stamp(sea, small, (n - small.Width) / 2 - 8, (n - small.Height) / 2 + 10);

        // Clip to a rounded square with a dark rim.
        var icon = new PixelImage(n, n);
        Painter.FillRoundedRect(icon, 4, 4, n - 8, n - 8, 52, Rim);
        var inner = new PixelImage(n, n);
        Painter.FillRoundedRect(inner, 12, 12, n - 24, n - 24, 44, Foam);
        for (int i = 0; i < inner.Pixels.Length; i++)
        {
            float a = inner.Pixels[i].a / 255f;
            if (a <= 0f) continue;
            var s = sea.Pixels[i];
            icon.Pixels[i] = Ink.Mix(icon.Pixels[i], s with { a = 255 }, a);
        }
        return size == n ? icon : Resample(icon, size, size);
    }

    /// <summary>Area-averaged scaling with premultiplied alpha, so edges stay clean when shrinking.</summary>
    static PixelImage Resample(PixelImage src, int w, int h)
    {
        var dst = new PixelImage(w, h);
        float sx = src.Width / (float)w, sy = src.Height / (float)h;
        for (int y = 0; y < h; y++)
        {
            int y0 = (int)(y * sy), y1 = Math.Max(y0 + 1, (int)((y + 1) * sy));
            for (int x = 0; x < w; x++)
            {
                int x0 = (int)(x * sx), x1 = Math.Max(x0 + 1, (int)((x + 1) * sx));
                float r = 0, g = 0, b = 0, a = 0; int count = 0;
                for (int yy = y0; yy < y1 && yy < src.Height; yy++)
                    for (int xx = x0; xx < x1 && xx < src.Width; xx++)
                    {
                        var c = src.Pixels[yy * src.Width + xx];
                        float ca = c.a / 255f;
                        r += c.r * ca; g += c.g * ca; b += c.b * ca; a += ca; count++;
                    }
                if (a <= 0f || count == 0) continue;
                dst.Pixels[y * w + x] = new Color32((byte)(r / a + 0.5f), (byte)(g / a + 0.5f), (byte)(b / a + 0.5f),
                    (byte)Math.Clamp(a / count * 255f + 0.5f, 0f, 255f));
            }
        }
        return dst;
    }
}
