using DeepDive.Platform;
using DeepDive.Platform.Rendering;

namespace DeepDive.ContentMaker;

/// <summary>Scaling and compositing helpers for trailer frames, on top of the game's painter.</summary>
internal static class Canvas
{
    /// <summary>A bilinear copy of <paramref name="src"/> at <paramref name="scale"/> (premultiplied while filtering, so edges stay clean).</summary>
    public static PixelImage Scale(PixelImage src, float scale)
    {
        int w = Math.Max(1, (int)MathF.Round(src.Width * scale)), h = Math.Max(1, (int)MathF.Round(src.Height * scale));
        var dst = new PixelImage(w, h);
        float sx = src.Width / (float)w, sy = src.Height / (float)h;
        // Shrinking more than 2x would alias: average the source footprint instead of four samples.
        int steps = Math.Max(1, (int)MathF.Ceiling(Math.Max(sx, sy) / 2f));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < steps; j++)
                    for (int i = 0; i < steps; i++)
                    {
                        float u = (x + (i + 0.5f) / steps) * sx - 0.5f, v = (y + (j + 0.5f) / steps) * sy - 0.5f;
                        Sample(src, u, v, ref r, ref g, ref b, ref a);
                    }
                float n = steps * steps;
                a /= n;
                if (a <= 0.001f) continue;
                dst[x, y] = new Color32((byte)Math.Clamp(r / n / a, 0, 255), (byte)Math.Clamp(g / n / a, 0, 255), (byte)Math.Clamp(b / n / a, 0, 255), (byte)Math.Clamp(a * 255f + 0.5f, 0, 255));
            }
        return dst;
    }

    static void Sample(PixelImage src, float u, float v, ref float r, ref float g, ref float b, ref float a)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        for (int k = 0; k < 4; k++)
        {
            int xx = Math.Clamp(x0 + (k & 1), 0, src.Width - 1), yy = Math.Clamp(y0 + (k >> 1), 0, src.Height - 1);
            float wgt = ((k & 1) == 0 ? 1 - fx : fx) * ((k >> 1) == 0 ? 1 - fy : fy);
            var c = src[xx, yy];
            float ca = c.a / 255f * wgt;
            r += c.r * ca; g += c.g * ca; b += c.b * ca; a += ca;
        }
    }

    /// <summary>Source-over at a centre point, with an extra opacity.</summary>
    public static void StampCentred(PixelImage dst, PixelImage src, float cx, float cy, float opacity = 1f, bool flipX = false)
    {
        int ox = (int)MathF.Round(cx - src.Width * 0.5f), oy = (int)MathF.Round(cy - src.Height * 0.5f);
        for (int y = 0; y < src.Height; y++)
        {
            int ty = y + oy;
            if ((uint)ty >= (uint)dst.Height) continue;
            for (int x = 0; x < src.Width; x++)
            {
                int tx = x + ox;
                if ((uint)tx >= (uint)dst.Width) continue;
                var c = src.Pixels[y * src.Width + (flipX ? src.Width - 1 - x : x)];
                if (c.a == 0) continue;
                if (opacity < 1f) c.a = (byte)(c.a * opacity);
                dst.Blend(tx, ty, c);
            }
        }
    }

    /// <summary>A horizontally tiling strip, scrolled by <paramref name="offset"/> pixels, with its top at <paramref name="top"/>.</summary>
    public static void Tile(PixelImage dst, PixelImage strip, float offset, int top)
    {
        int shift = (int)MathF.Floor(offset) % strip.Width;
        if (shift < 0) shift += strip.Width;
        for (int y = 0; y < strip.Height; y++)
        {
            int ty = y + top;
            if ((uint)ty >= (uint)dst.Height) continue;
            for (int x = 0; x < dst.Width; x++)
            {
                var c = strip.Pixels[y * strip.Width + (x + shift) % strip.Width];
                if (c.a != 0) dst.Blend(x, ty, c);
            }
        }
    }

    /// <summary>Darkens every pixel towards black by <paramref name="amount"/> (0 leaves it, 1 is black).</summary>
    public static void Dim(PixelImage img, float amount)
    {
        float k = 1f - amount;
        var p = img.Pixels;
        for (int i = 0; i < p.Length; i++)
            p[i] = new Color32((byte)(p[i].r * k), (byte)(p[i].g * k), (byte)(p[i].b * k), 255);
    }
}
