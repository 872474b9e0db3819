/*
 * Paints the pickups, obstacles, moving obstacles and the shark in code, shape by shape. Each
 * recipe creates a blank PixelImage of its declared size, lays shapes from back to front with
 * Painter, and closes with an outline; the moving obstacles then get a trail on top. The sizes can
 * be read without painting, so a recipe's picture and its size entry must change together, and a
 * variant number must lead to the matching case in both the size method and the paint method.
 * Coordinates are pixels with y running downwards, and the recipes share only constant sizes and
 * colours, so one call leaves nothing behind for the next.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using DeepDive.Platform;
using DeepDive.Platform.Rendering;

namespace DeepDive.Art;

/// <summary>Recipes for the things in the sea: trash to pick up, obstacles, moving obstacles and the shark.</summary>
/// <remarks>Pickups are small and round with a white rim; hazards are big, angular and dark with a red-orange accent.
/// Moving obstacles face +x (their facing is turned at run time); the shark faces left, towards the oncoming swimmer.</remarks>
public static class InteractableArt
{
    /// <summary>
    /// Obstacle and ObstacleSize both send numbers past 1 to the wreck, so raising this count alone
    /// adds no new picture; a new variant needs a case in both switches.
    /// </summary>
    public const int ObstacleVariants = 3;
    public const int MovingVariants = 2;
    /// <summary>
    /// Puffer and Jelly tell frame 0 from the rest, so a frame 2 would paint the same picture as
    /// frame 1.
    /// </summary>
    public const int MovingFrames = 2;

    // Each picture's size, known without painting it (its place in an atlas is kept for it before it is painted).
    public static readonly (int w, int h) BottleSize = (84, 140), CanSize = (96, 124), BagSize = (120, 132), SharkSize = (390, 170);
    /// <summary>
    /// The sizes leave a margin for the outline: the mine's spikes reach 96 from a centre at 105,
    /// so 9 pixels remain for a rim of 3.
    /// </summary>
    static readonly (int w, int h) MineSize = (210, 210), BarrelSize = (180, 220), WreckSize = (260, 180),
        PufferSize = (230, 150), JellySize = (240, 150);

    /// <summary>
    /// Falls through to the wreck just as Obstacle does, so an out-of-range variant still gets the
    /// size of the picture it is painted as.
    /// </summary>
    public static (int w, int h) ObstacleSize(int variant) => variant switch { 0 => MineSize, 1 => BarrelSize, _ => WreckSize };

    /// <summary>
    /// Must split the variants as MovingObstacle does: 0 is the puffer, the rest the jellyfish.
    /// </summary>
    public static (int w, int h) MovingSize(int variant) => variant == 0 ? PufferSize : JellySize;
    /// <summary>Pivot of the moving obstacles: the middle of the body, not of the trail behind it.</summary>
    public static readonly Vector2 MovingPivot = new(0.62f, 0.5f);

    static readonly Color32 White = new(255, 255, 255);
    static readonly Color32 PickupRim = Ink.Hex("#16324a");
    static readonly Color32 HazardRim = Ink.Hex("#0a0e13");
    static readonly Color32 Warning = Ink.Hex("#ff5a1f");

    /// <summary>
    /// The order matters: the second call outlines a picture that already has its white rim, so the
    /// dark line lands outside the white one. Together they need 5 clear pixels round the shape;
    /// the bottle's cap starts at y 8, which leaves 3 to spare.
    /// </summary>
    static void PickupOutline(PixelImage img)
    {
        Painter.Outline(img, White, 3);
        Painter.Outline(img, PickupRim, 2);
    }

    /// <summary>
    /// The span looks straight into the list's own array without copying. Take it after the last
    /// Add, because a list that grows moves to a new array and leaves the span on the old one.
    /// </summary>
    static Span<Vector2> S(List<Vector2> l) => CollectionsMarshal.AsSpan(l);

    public static PixelImage Bottle()
    {
        var img = new PixelImage(BottleSize.w, BottleSize.h);
        var glass = Ink.Hex("#4fb87a");
        Painter.FillRoundedRect(img, 18, 46, 48, 84, 16, glass);
        // Joins the body to the neck: it narrows from 44 pixels wide at y 62, inside the body, to
        // 20 at y 34, inside the neck, so no seam shows at either end.
        Span<Vector2> shoulder = [new(20, 62), new(32, 34), new(52, 34), new(64, 62)];
        Painter.FillPolygon(img, shoulder, glass);
        Painter.FillRoundedRect(img, 33, 16, 18, 26, 5, glass);
        Painter.FillRoundedRect(img, 30, 8, 24, 13, 4, Ink.Hex("#e04848"));
        // The label has the body's x and width (18 and 48), so it runs from edge to edge of the
        // glass; the shine strips above and below it are placed to miss it.
        Painter.FillRoundedRect(img, 18, 76, 48, 30, 3, Ink.Hex("#f3ead2"));
        Painter.StrokeLine(img, new(26, 86), new(58, 86), 3, Ink.Hex("#e04848"));
        Painter.StrokeLine(img, new(26, 95), new(48, 95), 3, Ink.Hex("#c9bfa3"));
        Painter.FillRoundedRect(img, 24, 52, 7, 20, 3.5f, Ink.Alpha(White, 0.55f));
        Painter.FillRoundedRect(img, 24, 110, 7, 12, 3.5f, Ink.Alpha(White, 0.4f));
        PickupOutline(img);
        return img;
    }

    public static PixelImage Can()
    {
        var img = new PixelImage(CanSize.w, CanSize.h);
        var red = Ink.Hex("#d8433a");
        Painter.FillRoundedRect(img, 16, 16, 64, 92, 12, red);
        // The lid is as wide as the body, 48 ± 32 giving 16 to 80, and its upper half rises above
        // the body's top edge to round it off.
        Painter.FillEllipse(img, 48, 18, 32, 9, Ink.Hex("#c4ccd4"));
        Painter.FillEllipse(img, 48, 18, 24, 5.5f, Ink.Hex("#9aa4ae"));
        Painter.FillRoundedRect(img, 40, 13, 16, 6, 3, Ink.Hex("#dfe5ea"));
        Painter.FillRoundedRect(img, 16, 98, 64, 12, 6, Ink.Hex("#b0b9c2"));
        // A white swoosh label and a dent make it read as a crushed can, not a box.
        Span<Vector2> swoosh = [new(16, 64), new(40, 52), new(80, 58), new(80, 70), new(44, 66), new(16, 78)];
        Painter.FillPolygon(img, swoosh, Ink.Hex("#f5f1e6"));
        Painter.StrokeLine(img, new(62, 34), new(70, 46), 3, Ink.Shade(red, 0.75f));
        Painter.FillRoundedRect(img, 24, 28, 8, 60, 4, Ink.Alpha(White, 0.35f));
        PickupOutline(img);
        return img;
    }

    public static PixelImage Bag()
    {
        var img = new PixelImage(BagSize.w, BagSize.h);
        var film = Ink.Hex("#dceef5");
        // A carrier bag: two handle ears with holes (even-odd), a dip between them, a crumpled bottom.
        var pts = new List<Vector2>
        {
            new(16, 42), new(18, 12), new(42, 12), new(46, 38), new(60, 46), new(74, 38), new(78, 12), new(102, 12), new(104, 42),
            new(108, 80), new(102, 118), new(84, 114), new(70, 120), new(52, 114), new(36, 120), new(18, 116), new(12, 80),
        };
        // Each contour's end is noted as the list grows, since FillPolygon gets the outline and
        // both holes in one run of points.
        int outer = pts.Count;
        // Stops at 15/16 of a turn because 16 points spaced 1/16 apart already make the ring; a
        // full turn would put the last point on the first.
        Painter.Arc(pts, new(30, 24), 7, 4.5f, 0, MathF.PI * 2 * 15 / 16, 16);
        int left = pts.Count;
        Painter.Arc(pts, new(90, 24), 7, 4.5f, 0, MathF.PI * 2 * 15 / 16, 16);
        // With 17 outline points and 16 for each hole, the ends are 17, 33 and 49.
        Span<int> ends = [outer, left, pts.Count];
        Painter.FillPolygon(img, S(pts), film, ends, evenOdd: true);
        var crease = Ink.Hex("#a9c6d3");
        Painter.StrokeLine(img, new(34, 58), new(42, 104), 3, crease);
        Painter.StrokeLine(img, new(84, 54), new(78, 100), 3, crease);
        Painter.StrokeLine(img, new(18, 48), new(102, 48), 2, crease);
        Painter.FillCircle(img, 60, 80, 13, Ink.Hex("#5aa0d8"));
        // Painting film over the middle of the blue disc turns it into a ring 6 pixels thick.
        Painter.FillCircle(img, 60, 80, 7, film);
        PickupOutline(img);
        return img;
    }

    /// <summary>Variant 0 a spiked mine, 1 a rusty barrel with hazard stripes, 2 a jagged wreck plate.</summary>
    public static PixelImage Obstacle(int variant) => variant switch
    {
        0 => Mine(),
        1 => Barrel(),
        _ => Wreck(),
    };

    static PixelImage Mine()
    {
        var img = new PixelImage(MineSize.w, MineSize.h);
        var c = new Vector2(105, 105);
        var metal = Ink.Hex("#2c323b");
        for (int i = 0; i < 10; i++)
        {
            // Ten spikes stand 36 degrees apart; the 0.2 radian offset turns the set so that none
            // points straight along an axis.
            float a = i * MathF.PI * 2 / 10 + 0.2f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X);
            // The base sits 50 from the centre, inside the ball of radius 62 painted afterwards,
            // so the ball hides the joint. Here d points outwards and n lies across it, giving a
            // base 26 wide.
            Span<Vector2> spike = [c + d * 50 + n * 13, c + d * 96, c + d * 50 - n * 13];
            Painter.FillPolygon(img, spike, Ink.Hex("#3a424d"));
            var tip = c + d * 88;
            Painter.FillCircle(img, tip.X, tip.Y, 6, Warning);
        }
        Painter.FillCircle(img, c.X, c.Y, 62, metal);
        Painter.FillEllipse(img, c.X, c.Y, 62, 12, Ink.Hex("#23282f"));
        for (int i = 0; i < 8; i++)
        {
            // The rivets follow a flat ellipse of 46 by 9 inside the dark seam of 62 by 12, which
            // makes the seam read as a belt round a ball.
            float a = i * MathF.PI * 2 / 8;
            Painter.FillCircle(img, c.X + MathF.Cos(a) * 46, c.Y + MathF.Sin(a) * 9, 4, Ink.Hex("#4b5562"));
        }
        Painter.FillEllipse(img, c.X - 22, c.Y - 30, 20, 11, Ink.Alpha(Ink.Hex("#8a98a8"), 0.5f), -0.6f);
        Painter.FillCircle(img, c.X + 4, c.Y - 34, 12, Ink.Hex("#7a1d12"));
        Painter.FillCircle(img, c.X + 4, c.Y - 34, 8, Warning);
        Painter.FillCircle(img, c.X + 1, c.Y - 37, 3, Ink.Hex("#ffd0a0"));
        Painter.Outline(img, HazardRim, 3);
        return img;
    }

    static PixelImage Barrel()
    {
        var img = new PixelImage(BarrelSize.w, BarrelSize.h);
        Span<Vector2> hull = [new(40, 12), new(140, 12), new(162, 40), new(162, 180), new(140, 208), new(40, 208), new(18, 180), new(18, 40)];
        var rust = Ink.Hex("#5b3526");
        Painter.FillPolygon(img, hull, rust);
        var layer = new PixelImage(img.Width, img.Height);
        // Stripes are 17 wide at a step of 34, so half the band stays dark. They lean 30 pixels to
        // the right as they rise, and the range of k runs past both sides of the 180 pixel picture
        // so that no gap is left at the edges.
        for (int k = -3; k < 8; k++)
        {
            float x = k * 34f;
            Span<Vector2> stripe = [new(x, 140), new(x + 17, 140), new(x + 47, 80), new(x + 30, 80)];
            Painter.FillPolygon(layer, stripe, Warning);
        }
        Span<Vector2> band = [new(0, 80), new(180, 80), new(180, 140), new(0, 140)];
        var bandLayer = new PixelImage(img.Width, img.Height);
        Painter.FillPolygon(bandLayer, band, Ink.Hex("#1c1c1f"));
        // The band spans the whole picture width, while the hull covers x 18 to 162; drawing it
        // atop keeps it on the barrel.
        Painter.DrawAtop(img, bandLayer);
        // ApplyMask cuts the stripes to the band before they are laid over it. It changes layer
        // itself, so layer holds the cut stripes from here on.
        Painter.DrawAtop(img, ApplyMask(layer, bandLayer));
        for (int x = 18; x < 162; x++)
            for (int y = 12; y < 208; y++)
            {
                float n = Painter.Fbm(x / 14f, y / 14f, 41);
                // Rust appears where the noise passes 0.62 and thickens from there: 0.72 gives an
                // opacity of 0.22. Testing for full alpha skips the empty corners and the soft
                // edge pixels, so the hull's outline keeps its shape.
                if (n > 0.62f && img[x, y].a == 255) img.Blend(x, y, Ink.Alpha(Ink.Hex("#8a4a26"), (n - 0.62f) * 2.2f));
            }
        // The hoops come after the rust, so the patches do not cover them.
        Painter.FillRoundedRect(img, 18, 44, 144, 10, 4, Ink.Hex("#3b2219"));
        Painter.FillRoundedRect(img, 18, 166, 144, 10, 4, Ink.Hex("#3b2219"));
        Painter.FillRoundedRect(img, 30, 20, 10, 170, 5, Ink.Alpha(Ink.Hex("#c08060"), 0.35f));
        Painter.Outline(img, HazardRim, 3);
        return img;
    }

    /// <summary>
    /// Scales each pixel's alpha by the mask's alpha at the same index: 255 under 128 becomes 128,
    /// and 0 clears it. Both pictures must have the same dimensions, or the indexes would meet
    /// different positions. The layer is changed in place and returned for chaining.
    /// </summary>
    static PixelImage ApplyMask(PixelImage layer, PixelImage mask)
    {
        for (int i = 0; i < layer.Pixels.Length; i++)
            layer.Pixels[i].a = (byte)(layer.Pixels[i].a * mask.Pixels[i].a / 255);
        return layer;
    }

    static PixelImage Wreck()
    {
        var img = new PixelImage(WreckSize.w, WreckSize.h);
        // The plate with a porthole cut out (even-odd), and torn edges.
        var pts = new List<Vector2>
        {
            new(14, 52), new(58, 14), new(74, 34), new(108, 8), new(128, 30), new(176, 18), new(196, 40), new(246, 30),
            new(228, 78), new(250, 112), new(214, 130), new(236, 168), new(168, 150), new(126, 172), new(100, 146), new(52, 168),
            new(60, 126), new(10, 118), new(34, 86),
        };
        int outer = pts.Count;
        Painter.Arc(pts, new(150, 86), 24, 24, 0, MathF.PI * 2 * 23 / 24, 24);
        // The plate has 19 points and the porthole 24, so the ends are 19 and 43.
        Span<int> ends = [outer, pts.Count];
        Painter.FillPolygon(img, S(pts), Ink.Hex("#384550"), ends, evenOdd: true);
        var layer = new PixelImage(img.Width, img.Height);
        Span<Vector2> paint = [new(0, 100), new(260, 52), new(260, 80), new(0, 128)];
        Painter.FillPolygon(layer, paint, Warning);
        // The paint stripe runs the full width of the picture; drawing it atop keeps it out of the
        // porthole and off the space beyond the torn edges.
        Painter.DrawAtop(img, layer);
        var ring = new List<Vector2>(25);
        // Unlike the hole, this ring does make a full turn: it is stroked as an open line, so the
        // 25th point has to return to the first to close it. At radius 27 and width 7 it covers
        // 23.5 to 30.5, just overlapping the hole's edge at 24.
        Painter.Arc(ring, new(150, 86), 27, 27, 0, MathF.PI * 2, 25);
        Painter.StrokePolyline(img, S(ring), 7, 7, Ink.Hex("#7d6a52"));
        var rivets = new PixelImage(img.Width, img.Height);
        for (int i = 0; i < 6; i++)
        {
            Painter.FillCircle(rivets, 44 + i * 22, 44 + i * 1.5f, 3.5f, Ink.Hex("#5d6c78"));
            Painter.FillCircle(rivets, 40 + i * 20, 142 - i * 3f, 3.5f, Ink.Hex("#5d6c78"));
        }
        Painter.DrawAtop(img, rivets);
        Painter.StrokeLine(img, new(60, 60), new(96, 110), 3, Ink.Hex("#232c34"));
        Painter.Outline(img, HazardRim, 3);
        return img;
    }

    /// <summary>Variant 0 a spiked puffer with fins, 1 a jellyfish with trailing tentacles; both face +x and leave a trail.</summary>
    public static PixelImage MovingObstacle(int variant, int frame) => variant == 0 ? Puffer(frame) : Jelly(frame);

    /// <summary>
    /// Draws three rows of three dashes, fading away from the body. Called after Outline, so the
    /// dashes get no dark rim.
    /// </summary>
    static void Trail(PixelImage img, float fromX, float toX, float y, float spread)
    {
        for (int i = -1; i <= 1; i++)
        {
            float yy = y + i * spread;
            for (int k = 0; k < 3; k++)
            {
                // The two minus signs cancel, so this steps a third of the way from fromX to toX
                // each time: 52 to 10 gives 52, 38 and 24.
                float a = fromX - k * (toX - fromX) / -3f;
                // The middle row's dashes are 14 long and the outer rows' 10; opacity falls 0.5,
                // 0.36, 0.22.
                Painter.StrokeLine(img, new(a, yy), new(a - 14 + MathF.Abs(i) * 4, yy), 4, Ink.Alpha(White, 0.5f - k * 0.14f));
            }
        }
    }

    static PixelImage Puffer(int frame)
    {
        var img = new PixelImage(PufferSize.w, PufferSize.h);
        // MovingPivot falls at x 142.6 in this picture, close to this centre; shifting the body
        // means checking the pivot, which the jellyfish shares.
        var c = new Vector2(140, 75);
        var skin = Ink.Hex("#7a4a2a");
        // The sign of flap swings tail and fin together: the tail's rear corners move 7 pixels
        // down in frame 0 and 7 up in frame 1.
        float flap = frame == 0 ? -0.35f : 0.35f;
        Span<Vector2> tail = [c + new Vector2(-40, 0), c + new Vector2(-78, -30 - flap * 20), c + new Vector2(-70, 0), c + new Vector2(-78, 30 - flap * 20)];
        Painter.FillPolygon(img, tail, Warning);
        for (int i = 0; i < 14; i++)
        {
            float a = i * MathF.PI * 2 / 14;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X);
            // The base at 38 is covered by the body circle of radius 46, so 18 pixels of each
            // spike show.
            Span<Vector2> spike = [c + d * 38 + n * 8, c + d * 64, c + d * 38 - n * 8];
            Painter.FillPolygon(img, spike, Ink.Hex("#3d2416"));
        }
        Painter.FillCircle(img, c.X, c.Y, 46, skin);
        Painter.FillEllipse(img, c.X + 4, c.Y + 22, 34, 18, Ink.Hex("#c9905a"));
        for (int i = 0; i < 5; i++) Painter.FillCircle(img, c.X - 24 + i * 11, c.Y - 16 - (i % 2) * 10, 4, Ink.Hex("#3d2416"));
        Span<Vector2> fin = [c + new Vector2(-2, 8), c + new Vector2(-26, 18 + flap * 30), c + new Vector2(-8, 28)];
        Painter.FillPolygon(img, fin, Warning);
        Painter.FillCircle(img, c.X + 22, c.Y - 12, 13, White);
        Painter.FillCircle(img, c.X + 27, c.Y - 12, 7, Ink.Hex("#111111"));
        Painter.FillCircle(img, c.X + 29, c.Y - 15, 2.5f, White);
        Painter.StrokeLine(img, new(c.X + 12, c.Y - 27), new(c.X + 34, c.Y - 24), 4, Ink.Hex("#3d2416"));
        Painter.FillEllipse(img, c.X + 44, c.Y + 8, 6, 5, Ink.Hex("#d9534f"));
        Painter.Outline(img, HazardRim, 3);
        Trail(img, 52, 10, 75, 22);
        return img;
    }

    static PixelImage Jelly(int frame)
    {
        var img = new PixelImage(JellySize.w, JellySize.h);
        var bell = Ink.Hex("#b455c8");
        float w = frame == 0 ? 0f : 1f;
        // Tentacles trail behind (to the left) and wave with the frame.
        var t = new Vector2[8];
        for (int k = 0; k < 5; k++)
        {
            float y0 = 48 + k * 13.5f;
            for (int i = 0; i < t.Length; i++)
            {
                float s = i / (float)(t.Length - 1);
                // The wave's height grows with s, so a tentacle stays fixed at its root and swings
                // 7 pixels at its tip. Even ones are 120 long, odd ones 100; k and w shift the
                // phase, so neighbours differ and frame 1 moves them. The array is refilled for
                // each tentacle once the last is stroked.
                t[i] = new Vector2(150 - s * (120 - k % 2 * 20), y0 + MathF.Sin(s * 7f + k + w * 2.2f) * 7f * s);
            }
            Painter.StrokePolyline(img, t, 7, 2.5f, Ink.Hex(k % 2 == 0 ? "#e07ad8" : "#8e3aa6"));
        }
        var dome = new List<Vector2>(40);
        // Runs from the top through the right side to the bottom. Frame 1 makes the bell 4
        // narrower and 4 taller, so it pulses.
        Painter.Arc(dome, new(160, 75), 52 - w * 4, 50 + w * 4, -MathF.PI * 0.5f, MathF.PI * 0.5f, 20);
        // Scalloped rim on the trailing side.
        for (int i = 0; i <= 6; i++)
        {
            // Climbs from the arc's bottom end back to its top, 125 to 25 in frame 0 and 129 to 21
            // in frame 1; the w terms must match the arc's radius or the rim would miss its ends.
            float y = 125 + w * 4 - i * (100 + w * 8) / 6f;
            dome.Add(new(i % 2 == 0 ? 148 : 160, y));
        }
        Painter.FillPolygon(img, S(dome), bell);
        Painter.FillEllipse(img, 182, 60, 18, 10, Ink.Alpha(White, 0.4f), -0.8f);
        for (int i = 0; i < 4; i++) Painter.FillCircle(img, 172, 52 + i * 15, 4.5f, Warning);
        Painter.Outline(img, HazardRim, 3);
        Trail(img, 26, 0, 75, 26);
        return img;
    }

    /// <summary>A long grey-blue shark facing left, with its jaws open or closed.</summary>
    public static PixelImage Shark(bool open)
    {
        // Open and closed jaws share one size and one body, so swapping the pictures moves only
        // the mouth.
        var img = new PixelImage(SharkSize.w, SharkSize.h);
        var top = Ink.Hex("#4f6c85");
        var belly = Ink.Hex("#d3dee6");
        Span<Vector2> dorsal = [new(170, 52), new(214, 6), new(232, 54)];
        Painter.FillPolygon(img, dorsal, Ink.Shade(top, 0.9f));
        Span<Vector2> tail = [new(310, 74), new(374, 14), new(354, 82), new(380, 150), new(310, 96)];
        Painter.FillPolygon(img, tail, Ink.Shade(top, 0.9f));
        Span<Vector2> back = [new(318, 72), new(330, 80), new(318, 92)];
        Painter.FillPolygon(img, back, top);
        // The points go along the back to the tail and return under the belly, so the head points
        // added next must run from the throat up to the snout to close the shape without crossing
        // it.
        var body = new List<Vector2>
        {
            new(40, 60), new(100, 48), new(200, 46), new(280, 58), new(322, 74), new(326, 84), new(322, 92), new(262, 108), new(170, 116), new(96, 110),
        };
        // The open head goes out along the lower jaw, back to the mouth corner at (96, 98) and out
        // again to the snout, which leaves a notch that the maw fills later.
        if (open) body.AddRange([new(70, 112), new(24, 134), new(30, 124), new(96, 98), new(14, 88), new(14, 78)]);
        else body.AddRange([new(60, 104), new(28, 96), new(12, 82)]);
        Painter.FillPolygon(img, S(body), top);
        var layer = new PixelImage(img.Width, img.Height);
        Painter.FillEllipse(layer, 180, 118, 170, 30, belly, 0.02f);
        // Drawn atop, the pale ellipse lightens what is painted so far and does not spill below
        // the shark. The pectoral fin follows, so it keeps its darker colour.
        Painter.DrawAtop(img, layer);
        Span<Vector2> pectoral = [new(150, 104), new(178, 152), new(196, 108)];
        Painter.FillPolygon(img, pectoral, Ink.Shade(top, 0.85f));
        for (int i = 0; i < 3; i++) Painter.StrokeLine(img, new(112 + i * 9, 70), new(108 + i * 9, 92), 3, Ink.Shade(top, 0.65f));
        Painter.FillCircle(img, 54, 70, 6.5f, Ink.Hex("#0d1217"));
        Painter.FillCircle(img, 52, 68, 2, White);
        if (open)
        {
            Span<Vector2> maw = [new(16, 86), new(94, 99), new(30, 126)];
            Painter.FillPolygon(img, maw, Ink.Hex("#5a1822"));
            for (int i = 0; i < 5; i++)
            {
                var a = Vector2.Lerp(new(20, 87), new(88, 98), i / 5f);
                // A tooth takes 0.6 of its fifth of the gum line: the first covers 0 to 0.12 and
                // the next starts at 0.2. The upper points hang 9 pixels down and the lower ones
                // stand 9 up.
                var b = Vector2.Lerp(new(20, 87), new(88, 98), (i + 0.6f) / 5f);
                Span<Vector2> tooth = [a, b, (a + b) * 0.5f + new Vector2(1, 9)];
                Painter.FillPolygon(img, tooth, White);
                var c = Vector2.Lerp(new(32, 124), new(88, 101), i / 5f);
                var d = Vector2.Lerp(new(32, 124), new(88, 101), (i + 0.6f) / 5f);
                Span<Vector2> low = [c, d, (c + d) * 0.5f + new Vector2(-2, -9)];
                Painter.FillPolygon(img, low, White);
            }
        }
        else
        {
            Painter.StrokeLine(img, new(18, 86), new(66, 100), 3, Ink.Hex("#1e2a35"));
            for (int i = 0; i < 4; i++)
            {
                var a = Vector2.Lerp(new(24, 88), new(62, 99), i / 4f);
                Span<Vector2> tooth = [a, a + new Vector2(7, 2), a + new Vector2(3, 7)];
                Painter.FillPolygon(img, tooth, White);
            }
        }
        Painter.Outline(img, Ink.Hex("#0d1620"), 3);
        return img;
    }
}
