/*
 * Draws one interface icon per call on a transparent 96 by 96 image. Draw picks the method for the
 * kind, which paints its shapes from back to front in fixed pixel coordinates with y growing
 * downwards, and then puts a dark rim round the result. Later shapes cover earlier ones, so the
 * order of calls inside a method is part of the drawing. ArtBook.Build runs these recipes on
 * several threads; they share only read-only colours, and each works on an image of its own.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using DeepDive.Platform;
using DeepDive.Platform.Rendering;

namespace DeepDive.Art;

/// <summary>Interface icons, 96 px, flat shapes with the same dark rim as the world objects.</summary>
public static class IconArt
{
    public const int Size = 96;
    static readonly Color32 Rim = Ink.Hex("#0f1e33");
    static readonly Color32 Light = Ink.Hex("#eef5f8");
    static readonly Color32 Gold = Ink.Hex("#f5c542");
    static readonly Color32 GoldDark = Ink.Hex("#c98e17");
    static readonly Color32 Red = Ink.Hex("#ff5a4a");

    /// <summary>
    /// The span looks straight into the list's storage. Add the points first and call this last,
    /// since an Add that grows the list would leave the span on the old array.
    /// </summary>
    static Span<Vector2> S(List<Vector2> l) => CollectionsMarshal.AsSpan(l);

    /// <summary>
    /// A kind without a case of its own gets the question mark instead of an error.
    /// </summary>
    public static PixelImage Draw(IconKind kind)
    {
        var img = new PixelImage(Size, Size);
        switch (kind)
        {
            case IconKind.Coin: Coin(img); break;
            case IconKind.Lock: Lock(img); break;
            case IconKind.Play: Play(img); break;
            case IconKind.Gear: Gear(img); break;
            case IconKind.Trophy: Trophy(img); break;
            case IconKind.Speaker: Speaker(img, muted: false); break;
            case IconKind.SpeakerMuted: Speaker(img, muted: true); break;
            case IconKind.Shield: Shield(img); break;
            case IconKind.Rocket: Rocket(img); break;
            case IconKind.OxygenTank: Tank(img); break;
            case IconKind.ArrowLeft: Arrow(img, -1); break;
            case IconKind.ArrowRight: Arrow(img, 1); break;
            default: Question(img); break;
        }
        // Comes last so that the rim follows the joined silhouette and not each single shape.
        Painter.Outline(img, Rim, 3);
        return img;
    }

    /// <summary>Fills a polygon and strokes its edge in the same colour, which rounds the corners.</summary>
    static void RoundPolygon(PixelImage img, ReadOnlySpan<Vector2> pts, float round, Color32 c)
    {
        Painter.FillPolygon(img, pts, c);
        // One slot more than the points, with the first point repeated at the end, so that the
        // closing edge is stroked as well; a triangle becomes a line of four points. An empty pts
        // throws at pts[0].
        var ring = new Vector2[pts.Length + 1];
        pts.CopyTo(ring);
        ring[^1] = pts[0];
        Painter.StrokePolyline(img, ring, round, round, c);
    }

    static void Coin(PixelImage img)
    {
        Painter.FillCircle(img, 48, 48, 40, GoldDark);
        Painter.FillCircle(img, 48, 46, 38, Gold);
        // 33 points make 32 steps over a full turn, so the last point lands on the first and the
        // stroked ring closes.
        var ring = new List<Vector2>(33);
        Painter.Arc(ring, new(48, 46), 28, 28, 0, MathF.PI * 2, 33);
        Painter.StrokePolyline(img, S(ring), 4, 4, GoldDark);
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up (-90 degrees) and turns 36 degrees a step, with even points at
            // radius 18 and odd ones at 8. Point 0 is (48, 29) and point 1 about (52.7, 40.5).
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 18 : 8;
            star[i] = new Vector2(48 + MathF.Cos(a) * r, 47 + MathF.Sin(a) * r);
        }
        RoundPolygon(img, star, 3, Ink.Hex("#fff2b0"));
        var shine = new List<Vector2>(8);
        // 1.1 to 1.4 pi is 198 to 252 degrees, which lies at the upper left because y grows
        // downwards.
        Painter.Arc(shine, new(48, 46), 32, 32, MathF.PI * 1.1f, MathF.PI * 1.4f, 8);
        Painter.StrokePolyline(img, S(shine), 4, 4, Ink.Alpha(new Color32(255, 255, 255), 0.8f));
    }

    static void Lock(PixelImage img)
    {
        // One line makes the whole shackle: up the left leg at x = 32, over the top at y = 16, and
        // down the right leg at x = 64. The legs end at y = 52, below the body's top edge at 44,
        // so the body drawn next hides their ends.
        var shackle = new List<Vector2>(16);
        shackle.Add(new(32, 52));
        Painter.Arc(shackle, new(48, 34), 16, 18, MathF.PI, MathF.PI * 2, 14);
        shackle.Add(new(64, 52));
        Painter.StrokePolyline(img, S(shackle), 10, 10, Ink.Hex("#b8c4ce"));
        Painter.FillRoundedRect(img, 18, 44, 60, 44, 10, Gold);
        Painter.FillRoundedRect(img, 18, 76, 60, 12, 6, GoldDark);
        Painter.FillCircle(img, 48, 60, 7, Rim);
        Span<Vector2> slot = [new(44, 62), new(52, 62), new(54, 76), new(42, 76)];
        Painter.FillPolygon(img, slot, Rim);
    }

    static void Play(PixelImage img)
    {
        Painter.FillCircle(img, 48, 48, 42, Ink.Hex("#2fbf71"));
        Span<Vector2> tri = [new(38, 28), new(70, 48), new(38, 68)];
        RoundPolygon(img, tri, 8, Light);
    }

    static void Gear(PixelImage img)
    {
        var pts = new List<Vector2>(80);
        const int teeth = 8;
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.PI * 2 / teeth;
            // Half the angle between two teeth, 22.5 degrees. Each tooth rises from radius 30 at
            // 0.95 of it to radius 42 at 0.55, so it narrows outwards and leaves a gap of 0.1 s
            // (2.25 degrees) before the next one.
            float s = MathF.PI / teeth;
            foreach (var (off, r) in new[] { (-s * 0.95f, 30f), (-s * 0.55f, 42f), (s * 0.55f, 42f), (s * 0.95f, 30f) })
                pts.Add(new Vector2(48 + MathF.Cos(a + off) * r, 48 + MathF.Sin(a + off) * r));
        }
        int outer = pts.Count;
        // The hole stops at 23/24 of a turn because a filled polygon closes itself; a full turn
        // would repeat the first point.
        Painter.Arc(pts, new(48, 48), 13, 13, 0, MathF.PI * 2 * 23 / 24, 24);
        // Marks where each contour ends: 8 teeth of 4 points give 32, plus 24 for the hole gives
        // 56. The even-odd rule then leaves the inner contour empty.
        Span<int> ends = [outer, pts.Count];
        Painter.FillPolygon(img, S(pts), Ink.Hex("#b9c7d2"), ends, evenOdd: true);
        var ring = new List<Vector2>(33);
        Painter.Arc(ring, new(48, 48), 21, 21, 0, MathF.PI * 2, 33);
        Painter.StrokePolyline(img, S(ring), 4, 4, Ink.Hex("#8fa1af"));
    }

    static void Trophy(PixelImage img)
    {
        var l = new List<Vector2>(12);
        // The handles are half rings open towards the cup, mirrored about x = 48 (26 and 70). They
        // are drawn before the cup, which covers their inner ends.
        Painter.Arc(l, new(26, 34), 12, 13, MathF.PI * 0.5f, MathF.PI * 1.5f, 10);
        Painter.StrokePolyline(img, S(l), 7, 7, GoldDark);
        l.Clear();
        Painter.Arc(l, new(70, 34), 12, 13, -MathF.PI * 0.5f, MathF.PI * 0.5f, 10);
        Painter.StrokePolyline(img, S(l), 7, 7, GoldDark);
        var cup = new List<Vector2> { new(22, 14), new(74, 14) };
        Painter.Arc(cup, new(48, 38), 26, 24, 0, MathF.PI, 14);
        Painter.FillPolygon(img, S(cup), Gold);
        Painter.FillRoundedRect(img, 42, 58, 12, 16, 3, GoldDark);
        Painter.FillRoundedRect(img, 26, 72, 44, 14, 5, Ink.Hex("#8a5a2e"));
        Painter.FillRoundedRect(img, 36, 76, 24, 5, 2, Gold);
        Painter.FillRoundedRect(img, 32, 20, 6, 26, 3, Ink.Alpha(new Color32(255, 255, 255), 0.55f));
    }

    static void Speaker(PixelImage img, bool muted)
    {
        Span<Vector2> cone = [new(14, 36), new(30, 36), new(52, 16), new(52, 80), new(30, 60), new(14, 60)];
        RoundPolygon(img, cone, 6, Light);
        // The cross takes the place of the sound waves, so the muted icon leaves before they are
        // drawn.
        if (muted)
        {
            Painter.StrokeLine(img, new(62, 36), new(84, 60), 8, Red);
            Painter.StrokeLine(img, new(84, 36), new(62, 60), 8, Red);
            return;
        }
        var w = new List<Vector2>(12);
        Painter.Arc(w, new(52, 48), 14, 14, -0.8f, 0.8f, 10);
        Painter.StrokePolyline(img, S(w), 7, 7, Light);
        w.Clear();
        Painter.Arc(w, new(52, 48), 28, 28, -0.85f, 0.85f, 14);
        Painter.StrokePolyline(img, S(w), 7, 7, Light);
    }

    static void Shield(PixelImage img)
    {
        var pts = new List<Vector2> { new(48, 8), new(82, 20), new(80, 46) };
        Painter.Arc(pts, new(48, 46), 32, 42, 0.15f, MathF.PI - 0.15f, 12);
        pts.AddRange([new(16, 46), new(14, 20)]);
        Painter.FillPolygon(img, S(pts), Ink.Hex("#3d8bfd"));
        // Darkens the right half. Its lower edge is a straight line from (80, 46) to (48, 88),
        // inside the curved outline, so a sliver of the lighter blue stays visible there.
        Span<Vector2> half = [new(48, 8), new(82, 20), new(80, 46), new(48, 88)];
        Painter.FillPolygon(img, half, Ink.Hex("#2a6fd6"));
        Span<Vector2> check = [new(32, 46), new(44, 58), new(64, 34)];
        Painter.StrokePolyline(img, check, 9, 9, Light);
    }

    static void Rocket(PixelImage img)
    {
        // With y growing downwards, -45 degrees points up and to the right. Hull, nose and window
        // are centred on that axis: the nose at (74, 22) is the hull centre (52, 44) moved by (22,
        // -22). The flame and fins come first so that the hull covers their roots.
        float a = -MathF.PI / 4;
        var flame = Ink.Hex("#ff9a2e");
        Span<Vector2> fl = [new(22, 62), new(10, 86), new(34, 74)];
        RoundPolygon(img, fl, 5, flame);
        Span<Vector2> finA = [new(30, 50), new(14, 56), new(24, 40)];
        Span<Vector2> finB = [new(46, 66), new(40, 82), new(56, 72)];
        RoundPolygon(img, finA, 4, Red);
        RoundPolygon(img, finB, 4, Red);
        Painter.FillEllipse(img, 52, 44, 36, 15, Light, a);
        Painter.FillEllipse(img, 74, 22, 12, 10, Red, a);
        Painter.FillCircle(img, 56, 40, 8, Ink.Hex("#3d8bfd"));
        Painter.FillCircle(img, 54, 38, 3, new Color32(255, 255, 255));
    }

    static void Tank(PixelImage img)
    {
        Painter.FillRoundedRect(img, 40, 6, 16, 14, 4, Ink.Hex("#8fa1af"));
        Painter.FillRoundedRect(img, 30, 12, 36, 8, 4, Ink.Hex("#b9c7d2"));
        // The body starts at y = 18 and so overlaps the valve plate, which reaches down to y = 20;
        // this leaves no gap between them.
        Painter.FillRoundedRect(img, 26, 18, 44, 72, 18, Ink.Hex("#41b8e8"));
        Painter.FillRoundedRect(img, 26, 46, 44, 18, 2, Light);
        Painter.StrokeLine(img, new(40, 55), new(56, 55), 6, Ink.Hex("#2a7fb0"));
        Painter.FillRoundedRect(img, 32, 24, 7, 20, 3.5f, Ink.Alpha(new Color32(255, 255, 255), 0.55f));
    }

    static void Arrow(PixelImage img, int dir)
    {
        Span<Vector2> pts = [new(20, 38), new(52, 38), new(52, 20), new(80, 48), new(52, 76), new(52, 58), new(20, 58)];
        // The points describe a right-pointing arrow. A negative dir mirrors them about the
        // middle: the tip goes from x = 80 to 16 and the tail from 20 to 76.
        if (dir < 0) for (int i = 0; i < pts.Length; i++) pts[i].X = Size - pts[i].X;
        RoundPolygon(img, pts, 7, Light);
    }

    static void Question(PixelImage img)
    {
        Painter.FillCircle(img, 48, 48, 42, Ink.Hex("#ffb020"));
        var q = new List<Vector2>(16);
        // Sweeps from the left over the top to about (52, 48); the point added next leads the
        // stroke down to the middle, above the dot.
        Painter.Arc(q, new(48, 36), 13, 13, MathF.PI * 1.05f, MathF.PI * 2.4f, 12);
        q.Add(new(48, 54));
        Painter.StrokePolyline(img, S(q), 10, 10, Light);
        Painter.FillCircle(img, 48, 70, 6.5f, Light);
    }
}
