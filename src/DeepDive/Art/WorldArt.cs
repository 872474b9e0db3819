using System.Numerics;
using DeepDive.Platform;
using DeepDive.Platform.Rendering;

namespace DeepDive.Art;

/// <summary>Recipes for the sea itself: water, light, sky, surface, floor, rocks, weed, parallax strips and particles.</summary>
public static class WorldArt
{
    public const int RockVariants = 3;
    public const int WeedVariants = 2;
    public const int WeedFrames = 3;

    // Each picture's size, known without painting it (its place in an atlas is kept for it before it is painted).
    public static readonly (int w, int h) WaterSize = (8, 512), ShaftSize = (192, 640), SkySize = (512, 192),
        SurfaceBandSize = (512, 48), SeaFloorSize = (512, 160), SeabedSize = (SeabedWidth, SeabedHeight),
        CausticsSize = (512, 96), WeedSize = (110, 260), FarRocksSize = (1024, 240), NearLayerSize = (1024, 200),
        BubbleSize = (40, 40), MoteSize = (12, 12);

    public static (int w, int h) RockSize(int variant) => variant switch
    {
        0 => (220, 140),
        1 => (170, 190),
        _ => (280, 110),
    };

    /// <summary>A narrow strip the backend stretches over the water column, sunlit teal to deep navy.</summary>
    public static PixelImage WaterGradient()
    {
        var img = new PixelImage(WaterSize.w, WaterSize.h);
        Painter.VerticalGradient(img, [Ink.Hex("#3fb6c8"), Ink.Hex("#1d6f9e"), Ink.Hex("#0a2540")]);
        return img;
    }

    /// <summary>A soft wedge of light, narrow at the top; meant to be drawn additively at low alpha.</summary>
    public static PixelImage LightShaft()
    {
        var (w, h) = ShaftSize;
        var img = new PixelImage(w, h);
        var light = Ink.Hex("#e6fbff");
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)(h - 1);
            float half = 22f + 70f * t;
            float fade = MathF.Min(1f, y / 40f) * MathF.Pow(1f - t, 1.6f);
            for (int x = 0; x < w; x++)
            {
                float u = MathF.Abs(x + 0.5f - w * 0.5f) / half;
                if (u >= 1f) continue;
                float edge = 1f - u * u;
                // Streaks fan out from the top with the wedge.
                float streak = 0.65f + 0.35f * Painter.ValueNoise((x - w * 0.5f) / half * 3f, 0.5f, 11);
                img[x, y] = Ink.Alpha(light, 0.42f * edge * edge * fade * streak);
            }
        }
        return img;
    }

    /// <summary>Pale sky with a few soft clouds; tileable horizontally.</summary>
    public static PixelImage Sky()
    {
        var (w, h) = SkySize;
        var img = new PixelImage(w, h);
        Painter.VerticalGradient(img, [Ink.Hex("#a9dcef"), Ink.Hex("#d2eef6"), Ink.Hex("#eefafb")]);
        var cloud = new Color32(255, 255, 255, 200);
        ReadOnlySpan<Vector3> puffs = [new(60, 70, 26), new(92, 60, 32), new(126, 72, 24), new(100, 80, 22),
            new(300, 110, 20), new(326, 100, 26), new(356, 112, 18), new(440, 50, 16), new(462, 44, 20), new(486, 54, 14)];
        foreach (var p in puffs)
            for (int k = -1; k <= 1; k++) Painter.SoftCircle(img, p.X + k * w, p.Y, p.Z * 1.6f, cloud, 0.45f);
        return img;
    }

    static float Tau => MathF.PI * 2f;

    /// <summary>Bright band with wave crests at the top edge, fading downwards; tileable horizontally.</summary>
    public static PixelImage SurfaceBand()
    {
        var (w, h) = SurfaceBandSize;
        var img = new PixelImage(w, h);
        var foam = new Color32(255, 255, 255);
        var body = Ink.Hex("#9fe8ef");
        for (int x = 0; x < w; x++)
        {
            float u = x / (float)w;
            float crest = 14f + 5f * MathF.Sin(Tau * 4 * u) + 2f * MathF.Sin(Tau * 9 * u + 1f);
            for (int y = 0; y < h; y++)
            {
                float d = y + 0.5f - crest;
                if (d < -0.5f) continue;
                float cov = Math.Clamp(d + 0.5f, 0f, 1f);
                float t = Math.Clamp(d / (h - crest), 0f, 1f);
                var c = d < 3.5f ? foam : Ink.Mix(foam, body, MathF.Min(1f, (d - 3.5f) / 3f));
                float a = cov * (d < 3.5f ? 1f : 0.85f * (1f - t) * (1f - t));
                img[x, y] = Ink.Alpha(c, a);
            }
        }
        return img;
    }

    /// <summary>Warm sand with a wavy top and darker ripples; tileable horizontally.</summary>
    public static PixelImage SeaFloor()
    {
        var (w, h) = SeaFloorSize;
        var img = new PixelImage(w, h);
        var sand = Ink.Hex("#c9b27c");
        var ripple = Ink.Hex("#a38a58");
        var deep = Ink.Hex("#7d6946");
        var rim = Ink.Hex("#e2d2a2");
        for (int x = 0; x < w; x++)
        {
            float u = x / (float)w;
            float top = 16f + 6f * MathF.Sin(Tau * 3 * u) + 3f * MathF.Sin(Tau * 7 * u + 2f);
            for (int y = 0; y < h; y++)
            {
                float d = y + 0.5f - top;
                if (d < -0.5f) continue;
                float n = Painter.Fbm(x / 32f, y / 32f, 5, 16);
                var c = Ink.Mix(sand, deep, MathF.Min(1f, d / (h - top)) * 0.7f + (n - 0.5f) * 0.25f);
                float wave = MathF.Sin(Tau * 14 * u + d * 0.22f + n * 4f);
                if (wave > 0.72f) c = Ink.Mix(c, ripple, (wave - 0.72f) / 0.28f * 0.8f);
                if (d < 4f) c = Ink.Mix(rim, c, d / 4f);
                img[x, y] = Ink.Alpha(c, Math.Clamp(d + 0.5f, 0f, 1f));
            }
        }
        return img;
    }

    public const int SeabedWidth = 1024, SeabedHeight = 256;

    /// <summary>What lies under the sand: strata of sediment and rock darkening downward, with pebbles and a few buried
    /// shapes (shells, a spiral fossil, a fish's bones, an anchor); opaque and tileable horizontally.</summary>
    public static PixelImage Seabed()
    {
        var (w, h) = SeabedSize;
        var img = new PixelImage(w, h);
        // Colour at the top of each stratum; the first matches the sand's bottom, the last is the bedrock the ground continues.
        ReadOnlySpan<Color32> strata = [Ink.Hex("#947f56"), Ink.Hex("#6e5a3e"), Ink.Hex("#4e4436"), Ink.Hex("#35363c"), Ink.Hex("#222632")];
        ReadOnlySpan<float> depths = [0f, 0.22f, 0.44f, 0.66f, 0.88f];
        for (int x = 0; x < w; x++)
        {
            float u = x / (float)w;
            for (int y = 0; y < h; y++)
            {
                float t = y / (float)(h - 1);
                // Boundaries undulate with whole periods across the width, so the strip tiles.
                float bend = 0.04f * MathF.Sin(Tau * 3 * u + t * 5f) + 0.02f * MathF.Sin(Tau * 7 * u + 1.3f);
                float tb = t + bend * MathF.Min(1f, t * 6f);
                int layer = 0;
                while (layer < depths.Length - 1 && tb >= depths[layer + 1]) layer++;
                float n = Painter.Fbm(x / 32f, y / 20f, 41, w / 32);
                var c = Ink.Shade(strata[layer], 0.82f + 0.36f * n);
                // A thin pale seam at each boundary, like a layer of shell grit.
                if (layer > 0)
                {
                    float into = (tb - depths[layer]) * h;
                    if (into < 2.5f) c = Ink.Mix(c, Ink.Shade(strata[layer - 1], 1.25f), (1f - into / 2.5f) * 0.55f);
                }
                img[x, y] = Ink.Shade(c, 1f - 0.35f * t);
            }
        }
        // Pebbles, more and larger in the rock below.
        for (int i = 0; i < 120; i++)
        {
            float px = Painter.ValueNoise(i * 1.7f, 0.5f, 5) * w, py = h * (0.25f + 0.7f * Painter.ValueNoise(i * 1.3f, 2.5f, 9));
            float r = 1.5f + 4f * (py / h) * Painter.ValueNoise(i * 0.9f, 4.5f, 13);
            var stone = Ink.Shade(Ink.Hex("#5b5650"), 0.6f + 0.5f * Painter.ValueNoise(i * 2.1f, 6.5f, 17) - 0.3f * py / h);
            for (int k = -1; k <= 1; k++) Painter.FillEllipse(img, px + k * w, py, r * 1.4f, r, stone, i * 0.7f);
        }
        var relic = Ink.Hex("#a99a80");
        var dim = Ink.Hex("#7c705c");
        Shell(img, new Vector2(110, 44), 14f, relic, dim);
        Shell(img, new Vector2(610, 34), 10f, Ink.Shade(relic, 0.9f), dim);
        // A spiral fossil in the clay.
        var spiral = new Vector2[40];
        for (int i = 0; i < spiral.Length; i++)
        {
            float a = i * 0.42f, r = 1.5f + i * 0.4f;
            spiral[i] = new Vector2(380 + r * MathF.Cos(a), 100 + r * MathF.Sin(a));
        }
        Painter.StrokePolyline(img, spiral, 1.5f, 3f, Ink.Shade(relic, 0.75f));
        // A fish's bones.
        Painter.StrokeLine(img, new Vector2(700, 142), new Vector2(744, 139), 2f, dim);
        for (int k = 0; k < 6; k++)
        {
            float bx = 705 + k * 6;
            Painter.StrokeLine(img, new Vector2(bx, 132), new Vector2(bx + 2, 150), 1.2f, dim);
        }
        Painter.FillEllipse(img, 750, 139, 7, 5.5f, dim, -0.1f);
        Painter.FillCircle(img, 752, 137, 1.6f, Ink.Hex("#2a2a30"));
        // An old anchor deep in the rock.
        var iron = Ink.Shade(Ink.Hex("#4a4440"), 0.8f);
        Painter.StrokeLine(img, new Vector2(900, 176), new Vector2(904, 216), 3f, iron);
        Painter.StrokeLine(img, new Vector2(892, 183), new Vector2(912, 182), 2.5f, iron);
        var fluke = new List<Vector2>();
        Painter.Arc(fluke, new Vector2(904, 207), 13, 10, 0.2f, MathF.PI - 0.2f, 12);
        Painter.StrokePolyline(img, fluke.ToArray(), 3f, 3f, iron);
        Painter.FillCircle(img, 899, 173, 3.5f, iron);
        Painter.FillCircle(img, 899, 173, 1.6f, Ink.Shade(iron, 0.5f));
        return img;
    }

    /// <summary>A fan of ribs round its hinge.</summary>
    static void Shell(PixelImage img, Vector2 hinge, float size, Color32 rib, Color32 hingeColour)
    {
        for (int k = 0; k < 7; k++)
        {
            float a = MathF.PI * (1.1f + 0.8f * k / 6f);
            Painter.StrokeLine(img, hinge, hinge + new Vector2(size * MathF.Cos(a), size * 0.8f * MathF.Sin(a)), size * 0.16f, rib);
        }
        Painter.FillEllipse(img, hinge.X, hinge.Y, size * 0.25f, size * 0.15f, hingeColour);
    }

    /// <summary>Rippling light cast through the waves onto the floor: a net of bright lines, fading downward; drawn additively.</summary>
    public static PixelImage Caustics()
    {
        var (w, h) = CausticsSize;
        var img = new PixelImage(w, h);
        var light = Ink.Hex("#dff6ff");
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                float n = Painter.Fbm(x / 40f, y / 20f, 77, w / 40);
                float m = Painter.Fbm(x / 32f + 3f, y / 14f, 91, w / 32);
                // Bright where the noise crosses its middle: thin, branching lines.
                float line = MathF.Max(0f, 1f - MathF.Abs(n - 0.5f) * 14f) + MathF.Max(0f, 1f - MathF.Abs(m - 0.5f) * 16f) * 0.6f;
                float fade = MathF.Min(1f, y / 10f) * (1f - y / (float)h);
                img[x, y] = Ink.Alpha(light, MathF.Min(1f, line) * 0.4f * fade);
            }
        return img;
    }

    /// <summary>A dark rock sitting on its bottom edge, lit along its top: two or three angular boulders leaning together.</summary>
    public static PixelImage Rock(int variant)
    {
        var (w, h) = RockSize(variant);
        int seed = variant switch { 0 => 3, 1 => 8, _ => 13 };
        var img = new PixelImage(w, h);
        // Boulders as (centre x, half width, height) in parts of the image.
        ReadOnlySpan<Vector3> boulders = variant switch
        {
            0 => [new(0.36f, 0.34f, 0.8f), new(0.68f, 0.3f, 0.98f), new(0.86f, 0.13f, 0.45f)],
            1 => [new(0.45f, 0.4f, 0.98f), new(0.78f, 0.2f, 0.55f)],
            _ => [new(0.25f, 0.24f, 0.7f), new(0.55f, 0.3f, 0.98f), new(0.84f, 0.15f, 0.6f)],
        };
        var body = Ink.Hex("#26333f");
        var pts = new Vector2[9];
        int k = 0;
        foreach (var b in boulders)
        {
            float cx = b.X * w, hw = b.Y * w, bh = b.Z * (h - 4);
            for (int i = 0; i < pts.Length; i++)
            {
                float a = MathF.PI + MathF.PI * i / (pts.Length - 1);
                float bump = 0.78f + 0.22f * Painter.ValueNoise(i * 1.7f + k * 5f, 0.5f, seed);
                float flat = i == 0 || i == pts.Length - 1 ? 1f : bump;
                pts[i] = new Vector2(cx + MathF.Cos(a) * hw * flat, h + MathF.Sin(a) * bh * bump * (1.05f - 0.1f * MathF.Abs(MathF.Cos(a))));
            }
            k++;
            Painter.FillPolygon(img, pts, body);
        }
        ShadeTopLight(img, Ink.Hex("#2f3e4c"), Ink.Hex("#141d26"), Ink.Hex("#6f8a9c"), 10, seed);
        return img;
    }

    /// <summary>Recolours an alpha shape: a body gradient with noise, and a lighter band just under each column's top.</summary>
    static void ShadeTopLight(PixelImage img, Color32 upper, Color32 lower, Color32 light, int band, int seed)
    {
        int w = img.Width, h = img.Height;
        for (int x = 0; x < w; x++)
        {
            int top = -1;
            for (int y = 0; y < h; y++)
            {
                ref var p = ref img.Pixels[y * w + x];
                if (p.a == 0) continue;
                if (top < 0) top = y;
                float n = Painter.Fbm(x / 18f, y / 18f, seed);
                var c = Ink.Mix(upper, lower, (y - top) / (float)Math.Max(1, h - top) + (n - 0.5f) * 0.5f);
                float k = 1f - (y - top) / (float)band;
                if (k > 0) c = Ink.Mix(c, light, k * k * 0.9f);
                p = c with { a = p.a };
            }
        }
    }

    /// <summary>A clump of weed rooted at the bottom centre; frames lean left, upright, right.</summary>
    public static PixelImage Weed(int variant, int frame)
    {
        var (w, h) = WeedSize;
        var img = new PixelImage(w, h);
        var green = variant == 0 ? Ink.Hex("#3aa865") : Ink.Hex("#1f7350");
        var dark = Ink.Shade(green, 0.7f);
        float sway = (frame - 1) * 0.55f;
        ReadOnlySpan<Vector3> blades = [new(-14, 0.78f, -0.25f), new(10, 0.95f, 0.15f), new(0, 0.62f, 0.45f), new(20, 0.7f, -0.1f)];
        var stem = new Vector2[9];
        int bi = 0;
        foreach (var b in blades)
        {
            float len = (h - 14) * b.Y;
            var root = new Vector2(w * 0.5f + b.X, h - 2);
            for (int i = 0; i < stem.Length; i++)
            {
                float t = i / (float)(stem.Length - 1);
                float bend = (sway + b.Z) * t * t * 34f + MathF.Sin(t * 5f + b.X) * 5f * t;
                stem[i] = root + new Vector2(bend, -len * t);
            }
            var c = (bi++ & 1) == 0 ? green : dark;
            Painter.StrokePolyline(img, stem, 13f, 4f, c);
            for (int i = 2; i < stem.Length - 1; i += 2)
            {
                var d = stem[i + 1] - stem[i];
                float ang = MathF.Atan2(d.Y, d.X);
                float side = (i & 2) == 0 ? 1f : -1f;
                var leaf = stem[i] + new Vector2(side * 7f, 0);
                Painter.FillEllipse(img, leaf.X, leaf.Y, 11f, 4.5f, c, ang + side * 0.9f);
            }
        }
        return img;
    }

    /// <summary>Far rock silhouettes, deep blue and soft; tileable horizontally.</summary>
    public static PixelImage FarRocks() =>
        Ridge(FarRocksSize.w, FarRocksSize.h, 40f, 0.55f, 21, Ink.Hex("#14476b"), Ink.Hex("#0c2f4d"), weed: false);

    /// <summary>Nearer rocks and weed, darker teal; tileable horizontally.</summary>
    public static PixelImage NearLayer() =>
        Ridge(NearLayerSize.w, NearLayerSize.h, 30f, 0.5f, 33, Ink.Hex("#143c45"), Ink.Hex("#0b2430"), weed: true);

    static PixelImage Ridge(int w, int h, float topMargin, float roughness, int seed, Color32 top, Color32 bottom, bool weed)
    {
        var img = new PixelImage(w, h);
        var heights = new float[w];
        for (int x = 0; x < w; x++)
        {
            float u = x / (float)w;
            float n = Painter.Fbm(u * 12f, 0.5f, seed, 12);
            float s = 0.5f + 0.25f * MathF.Sin(Tau * 3 * u + seed) + 0.15f * MathF.Sin(Tau * 7 * u + 1.3f);
            heights[x] = topMargin + (h - topMargin - 20) * (1f - (s * (1 - roughness) + n * roughness) * 1.1f + 0.1f);
        }
        if (weed)
        {
            var blade = new Vector2[6];
            for (int k = 0; k < 26; k++)
            {
                float bx = (k * 39.4f + 13f) % w;
                float len = 40f + 50f * Painter.ValueNoise(k * 0.7f, 3f, seed);
                for (int copy = -1; copy <= 1; copy++)
                {
                    var root = new Vector2(bx + copy * w, heights[(int)bx] + 8);
                    for (int i = 0; i < blade.Length; i++)
                    {
                        float t = i / (float)(blade.Length - 1);
                        blade[i] = root + new Vector2(MathF.Sin(t * 3f + k) * 8f * t, -len * t);
                    }
                    Painter.StrokePolyline(img, blade, 9f, 3f, Ink.Mix(top, Ink.Hex("#1d5a48"), 0.7f));
                }
            }
        }
        for (int x = 0; x < w; x++)
        {
            float ht = heights[x];
            for (int y = 0; y < h; y++)
            {
                float d = y + 0.5f - ht;
                if (d < -0.5f) continue;
                var c = Ink.Mix(top, bottom, (y - ht) / (h - ht));
                img.Blend(x, y, Ink.Alpha(c, Math.Clamp(d + 0.5f, 0f, 1f)));
            }
        }
        return img;
    }

    public static PixelImage Bubble()
    {
        var img = new PixelImage(BubbleSize.w, BubbleSize.h);
        Painter.FillCircle(img, 20, 20, 17f, new Color32(255, 255, 255, 215));
        var inner = new PixelImage(BubbleSize.w, BubbleSize.h);
        Painter.FillCircle(inner, 20, 20, 14.5f, new Color32(255, 255, 255, 255));
        // Cut the middle out so the bubble is a ring with a faint fill.
        for (int i = 0; i < img.Pixels.Length; i++)
        {
            float k = inner.Pixels[i].a / 255f;
            ref var p = ref img.Pixels[i];
            p.a = (byte)(p.a * (1f - k) + 34 * k);
        }
        Painter.FillEllipse(img, 13, 13, 5f, 3.2f, new Color32(255, 255, 255, 235), -0.7f);
        return img;
    }

    public static PixelImage Mote()
    {
        var img = new PixelImage(MoteSize.w, MoteSize.h);
        Painter.SoftCircle(img, 6, 6, 6f, new Color32(230, 250, 255, 200), 0.2f);
        return img;
    }
}
