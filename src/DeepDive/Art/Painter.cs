/*
 * Rasterises shapes straight into a PixelImage. Most fills and strokes share one path: Bounds
 * clips the shape's box to the image, a signed distance per pixel (negative inside) becomes
 * coverage through Cov, and Plot blends the colour with its alpha scaled by that coverage.
 * FillPolygon instead sums coverage per row through AddSpan, and SoftCircle uses a falloff curve.
 * Outline, DrawAtop and Stamp work on pixels that are already painted, so their result depends on
 * what was drawn before the call. The noise methods touch no image and return the same value for
 * the same arguments.
 */
using System.Numerics;
using DeepDive.Platform;
using DeepDive.Platform.Rendering;

namespace DeepDive.Art;

/// <summary>Small raster toolkit the art recipes draw with: anti-aliased shapes, strokes, gradients, noise and outlines.</summary>
/// <remarks>Coordinates are in pixels with (0, 0) the top-left corner of the image; a pixel's centre is at +0.5.</remarks>
public static class Painter
{
    /// <summary>Blends <paramref name="c"/> with its alpha scaled by the coverage <paramref name="cov"/> in [0, 1].</summary>
    public static void Plot(PixelImage img, int x, int y, Color32 c, float cov)
    {
        // Coverage this small would leave next to no alpha, so the blend is skipped; this also
        // drops the many pixels of a bounding box that lie outside the shape.
        if (cov <= 0.002f) return;
        // Adding 0.5 rounds to nearest: alpha 255 at coverage 0.5 gives 128. Full coverage skips
        // the scaling and keeps the colour's alpha as it is.
        if (cov < 1f) c.a = (byte)(c.a * cov + 0.5f);
        img.Blend(x, y, c);
    }

    /// <summary>
    /// Turns a signed distance to the edge into coverage with a ramp one pixel wide, centred on the
    /// edge. A pixel centre right on the edge gets 0.5, one lying 0.25 outside gets 0.25, and one
    /// half a pixel or more inside gets 1.
    /// </summary>
    static float Cov(float d) => d <= -0.5f ? 1f : d >= 0.5f ? 0f : 0.5f - d;

    /// <summary>
    /// Gives an inclusive pixel range clipped to the image. A shape wholly outside yields an empty
    /// range, so the callers' loops simply don't run: a box starting at x = 300 in an image 200
    /// wide gives ix0 = 300 and ix1 = 199.
    /// </summary>
    static void Bounds(PixelImage img, float x0, float y0, float x1, float y1, out int ix0, out int iy0, out int ix1, out int iy1)
    {
        ix0 = Math.Max(0, (int)MathF.Floor(x0));
        iy0 = Math.Max(0, (int)MathF.Floor(y0));
        ix1 = Math.Min(img.Width - 1, (int)MathF.Ceiling(x1));
        iy1 = Math.Min(img.Height - 1, (int)MathF.Ceiling(y1));
    }

    public static void FillCircle(PixelImage img, float cx, float cy, float r, Color32 c)
    {
        // The extra pixel on each side keeps the half-covered edge pixels inside the scanned box.
        Bounds(img, cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
        {
            float dy = y + 0.5f - cy;
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx;
                Plot(img, x, y, c, Cov(MathF.Sqrt(dx * dx + dy * dy) - r));
            }
        }
    }

    /// <summary>A disc whose alpha falls off smoothly from the centre to <paramref name="r"/> (glows, motes, soft clouds).</summary>
    public static void SoftCircle(PixelImage img, float cx, float cy, float r, Color32 c, float hardness = 0f)
    {
        Bounds(img, cx - r, cy - r, cx + r, cy + r, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
        {
            float dy = y + 0.5f - cy;
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx;
                float t = MathF.Sqrt(dx * dx + dy * dy) / r;
                if (t >= 1f) continue;
                // Inside the hardness fraction of the radius k stays 1, then it falls linearly to
                // 0 at the rim. With hardness 1 every pixel that gets here takes the first branch,
                // so the division by zero is never reached.
                float k = t <= hardness ? 1f : 1f - (t - hardness) / (1f - hardness);
                // The smoothstep curve flattens both ends of the ramp, so no ring shows at the
                // centre or the rim. With hardness 0, t = 0.75 gives k = 0.25 and a coverage of
                // about 0.16.
                Plot(img, x, y, c, k * k * (3f - 2f * k));
            }
        }
    }

    /// <summary>
    /// The rx axis points along (cos angle, sin angle), which with y downwards means a positive
    /// angle turns clockwise on screen. Both radii must be non-zero, because their reciprocals are
    /// taken.
    /// </summary>
    public static void FillEllipse(PixelImage img, float cx, float cy, float rx, float ry, Color32 c, float angle = 0f)
    {
        // Using the larger radius in both directions makes the box big enough for any rotation.
        float m = MathF.Max(rx, ry) + 1;
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        Bounds(img, cx - m, cy - m, cx + m, cy + m, out int x0, out int y0, out int x1, out int y1);
        float irx = 1f / rx, iry = 1f / ry;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f - cy;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f - cx;
                // Rotates the pixel into the ellipse's own axes and scales it so that the edge
                // lies at length 1.
                float qx = (px * cs + py * sn) * irx, qy = (-px * sn + py * cs) * iry;
                float k0 = MathF.Sqrt(qx * qx + qy * qy);
                float k1 = MathF.Sqrt(qx * qx * irx * irx + qy * qy * iry * iry);
                // Estimates the pixel distance to the edge by dividing the scaled distance by its
                // rate of change. On the axes it is exact: for rx = 10, a point 12 along that axis
                // gives 1.2 * 0.2 / 0.12 = 2. At the very centre k1 is 0, so the smaller radius
                // stands in as the depth.
                float d = k1 > 0 ? k0 * (k0 - 1f) / k1 : -MathF.Min(rx, ry);
                Plot(img, x, y, c, Cov(d));
            }
        }
    }

    public static void FillRoundedRect(PixelImage img, float x, float y, float w, float h, float radius, Color32 c)
    {
        // A radius above half the shorter side would make the inner box negative. A 10 by 4
        // rectangle asked for radius 5 gets 2, which leaves hx = 3 and hy = 0 and draws a capsule.
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        float cx = x + w * 0.5f, cy = y + h * 0.5f, hx = w * 0.5f - radius, hy = h * 0.5f - radius;
        Bounds(img, x - 1, y - 1, x + w + 1, y + h + 1, out int x0, out int y0, out int x1, out int y1);
        for (int py = y0; py <= y1; py++)
        {
            float qy = MathF.Abs(py + 0.5f - cy) - hy;
            for (int px = x0; px <= x1; px++)
            {
                float qx = MathF.Abs(px + 0.5f - cx) - hx;
                float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
                // The distance is measured to the inner box and then reduced by the radius, which
                // rounds the corners. The square root counts outside that box and the Min term
                // inside it; one of the two is always 0.
                float d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                Plot(img, px, py, c, Cov(d));
            }
        }
    }

    /// <summary>Fills one or more closed contours (scanline, 4 sub-rows per pixel, exact horizontal coverage).</summary>
    /// <param name="contourEnds">End index (exclusive) of each contour in <paramref name="pts"/>; empty means one contour.</param>
    /// <param name="evenOdd">Even-odd rule (holes by overlap) instead of nonzero winding.</param>
    public static void FillPolygon(PixelImage img, ReadOnlySpan<Vector2> pts, Color32 c, ReadOnlySpan<int> contourEnds = default, bool evenOdd = false)
    {
        if (pts.Length < 3) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        Bounds(img, minX, minY, maxX, maxY, out int x0, out int y0, out int x1, out int y1);
        if (x1 < x0 || y1 < y0) return;
        var acc = new float[img.Width + 1];
        // Each edge crosses a sub-row at most once, so one slot per point holds all the crossings
        // as long as the contours don't overlap in pts.
        var xs = new float[pts.Length];
        var dirs = new int[pts.Length];
        Span<int> singleEnd = [pts.Length];
        // Two triangles in one call would pass six points and the ends 3 and 6. Points after the
        // last end are not drawn.
        ReadOnlySpan<int> ends = contourEnds.IsEmpty ? singleEnd : contourEnds;

        for (int y = y0; y <= y1; y++)
        {
            Array.Clear(acc, x0, x1 - x0 + 1);
            for (int s = 0; s < 4; s++)
            {
                // The sub-rows sample the pixel at 0.125, 0.375, 0.625 and 0.875 of its height.
                float sy = y + (s + 0.5f) * 0.25f;
                int n = 0, start = 0;
                foreach (int end in ends)
                {
                    for (int i = start; i < end; i++)
                    {
                        var a = pts[i];
                        // The last point of a contour connects back to its first, so callers don't
                        // repeat the start point.
                        var b = pts[i + 1 < end ? i + 1 : start];
                        // Counting one end of an edge and not the other makes a vertex shared by
                        // two edges of a passing outline count once. Horizontal edges never match,
                        // which also keeps the division below from being by zero.
                        if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                        {
                            float x = a.X + (sy - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                            int d = b.Y > a.Y ? 1 : -1;
                            int j = n++;
                            // Insertion sort by x as crossings arrive, moving xs and dirs together
                            // so each direction stays with its crossing. The spans below rely on
                            // this order.
                            while (j > 0 && xs[j - 1] > x) { xs[j] = xs[j - 1]; dirs[j] = dirs[j - 1]; j--; }
                            xs[j] = x; dirs[j] = d;
                        }
                    }
                    start = end;
                }
                int w = 0;
                for (int i = 0; i < n - 1; i++)
                {
                    // Even-odd flips between 0 and 1 at each crossing, while nonzero adds the edge
                    // directions, so a region wound twice in the same direction stays filled.
                    w = evenOdd ? w ^ 1 : w + dirs[i];
                    if (w != 0) AddSpan(acc, xs[i], xs[i + 1], img.Width);
                }
            }
            // Each sub-row adds up to 1 per column, so a pixel covered in two of the four gets
            // 0.5. The Min absorbs overshoot from rounding.
            for (int x = x0; x <= x1; x++) Plot(img, x, y, c, MathF.Min(acc[x] * 0.25f, 1f));
        }
    }

    /// <summary>
    /// Adds the covered width of [a, b) to each column it touches. A span from 1.25 to 3.5 adds
    /// 0.75 to column 1, 1 to column 2 and 0.5 to column 3.
    /// </summary>
    static void AddSpan(float[] acc, float a, float b, int width)
    {
        a = MathF.Max(a, 0); b = MathF.Min(b, width);
        if (b <= a) return;
        int ia = (int)a, ib = (int)b;
        if (ia == ib) { acc[ia] += b - a; return; }
        acc[ia] += ia + 1 - a;
        for (int i = ia + 1; i < ib; i++) acc[i] += 1f;
        if (ib < width) acc[ib] += b - ib;
    }

    public static void StrokeLine(PixelImage img, Vector2 a, Vector2 b, float width, Color32 c)
    {
        Span<Vector2> p = [a, b];
        StrokePolyline(img, p, width, width, c);
    }

    /// <summary>A thick polyline with round caps and joins; the width tapers linearly from start to end along the points.</summary>
    public static void StrokePolyline(PixelImage img, ReadOnlySpan<Vector2> pts, float startWidth, float endWidth, Color32 c)
    {
        if (pts.Length == 0) return;
        float r0 = startWidth * 0.5f, r1 = endWidth * 0.5f, m = MathF.Max(r0, r1) + 1;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        Bounds(img, minX - m, minY - m, maxX + m, maxY + m, out int x0, out int y0, out int x1, out int y1);
        // A single point still counts as one segment of zero length, which draws a disc of the
        // start width.
        int segs = Math.Max(1, pts.Length - 1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f);
                // The nearest segment decides the pixel, which is then plotted once. Painting the
                // segments one by one would blend a translucent colour twice at the joins.
                float best = float.MaxValue;
                for (int i = 0; i < segs; i++)
                {
                    var a = pts[i];
                    var b = pts.Length > 1 ? pts[i + 1] : a;
                    var ab = b - a;
                    float len2 = ab.LengthSquared();
                    float t = len2 > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
                    // The taper runs by point index, not by length: with three points and widths
                    // 13 to 10.4 the width at the middle point is 11.7 wherever that point lies.
                    float r = r0 + (r1 - r0) * ((i + t) / segs);
                    float d = Vector2.Distance(q, a + ab * t) - r;
                    if (d < best) best = d;
                }
                Plot(img, x, y, c, Cov(best));
            }
        }
    }

    /// <summary>Appends <paramref name="count"/> points of a circular arc to <paramref name="into"/>, angles in radians (0 = +x, clockwise on screen).</summary>
    public static void Arc(List<Vector2> into, Vector2 centre, float rx, float ry, float from, float to, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Both end angles are included, so count must be at least 2. A full turn therefore
            // repeats its first point at the end.
            float a = from + (to - from) * i / (count - 1);
            into.Add(centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
    }

    /// <summary>Overwrites the whole image with a vertical gradient through evenly spaced stops.</summary>
    public static void VerticalGradient(PixelImage img, ReadOnlySpan<Color32> stops)
    {
        for (int y = 0; y < img.Height; y++)
        {
            // Dividing by Height - 1 puts the first stop on the top row and the last on the bottom
            // row; a one-row image takes the first stop.
            var c = GradientAt(stops, img.Height == 1 ? 0f : y / (float)(img.Height - 1));
            Array.Fill(img.Pixels, c, y * img.Width, img.Width);
        }
    }

    public static Color32 GradientAt(ReadOnlySpan<Color32> stops, float t)
    {
        if (stops.Length == 1) return stops[0];
        float f = Math.Clamp(t, 0f, 1f) * (stops.Length - 1);
        // Capping the index keeps t = 1 on the last pair with fraction 1 instead of reading past
        // the end. With three stops, t = 0.75 gives f = 1.5, halfway between the second and third.
        // At least one stop is needed.
        int i = Math.Min((int)f, stops.Length - 2);
        return Ink.Mix(stops[i], stops[i + 1], f - i);
    }

    /// <summary>
    /// Mixes lattice coordinates and seed into a repeatable value from 0 to 1, both included. It
    /// keeps no state, so neighbouring cells agree on the corners they share, whatever order they
    /// are evaluated in.
    /// </summary>
    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Smooth value noise in [0, 1] on a unit lattice; with <paramref name="period"/> &gt; 0 it repeats every period cells in x.</summary>
    public static float ValueNoise(float x, float y, int seed, int period = 0)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int ax = ix, bx = ix + 1;
        // The remainder of a negative number is negative in C#, so the period is added and the
        // remainder taken again: with period 4, cell -1 becomes 3 and its right neighbour 0.
        if (period > 0) { ax = ((ax % period) + period) % period; bx = ((bx % period) + period) % period; }
        float a = Hash(ax, iy, seed), b = Hash(bx, iy, seed), c = Hash(ax, iy + 1, seed), d = Hash(bx, iy + 1, seed);
        // Bilinear blend of the four corners in expanded form; at fx = fy = 1 everything but d
        // cancels out.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Three octaves of value noise, in [0, 1]; tileable in x like <see cref="ValueNoise"/>.</summary>
    public static float Fbm(float x, float y, int seed, int period = 0)
    {
        float v = ValueNoise(x, y, seed, period) * 0.57f;
        // The period doubles along with the frequency, so each octave repeats over the same width
        // of x. The three weights add up to 1, which keeps the sum in range.
        v += ValueNoise(x * 2, y * 2, seed + 1, period * 2) * 0.29f;
        v += ValueNoise(x * 4, y * 4, seed + 2, period * 4) * 0.14f;
        return v;
    }

    /// <summary>Puts a rim of <paramref name="px"/> pixels in <paramref name="colour"/> around the alpha shape, behind it.</summary>
    public static void Outline(PixelImage img, Color32 colour, int px)
    {
        int w = img.Width, h = img.Height;
        var src = img.Pixels;
        // The rim strengths are gathered in a buffer of their own and written back only in the
        // second pass. Changing the pixels during the first pass would let the rim grow a rim.
        var rim = new float[w * h];
        float reach = px + 0.5f;
        int rr = px + 1;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                byte a = src[y * w + x].a;
                if (a == 0) continue;
                // Interior pixels are surrounded by their neighbours' stamps already.
                if (a == 255 && x > 0 && y > 0 && x < w - 1 && y < h - 1
                    && src[y * w + x - 1].a == 255 && src[y * w + x + 1].a == 255
                    && src[(y - 1) * w + x].a == 255 && src[(y + 1) * w + x].a == 255) continue;
                float sa = a / 255f;
                for (int dy = -rr; dy <= rr; dy++)
                {
                    int yy = y + dy;
                    // The cast turns a negative index into a huge one, so a single comparison
                    // checks both borders.
                    if ((uint)yy >= (uint)h) continue;
                    for (int dx = -rr; dx <= rr; dx++)
                    {
                        int xx = x + dx;
                        if ((uint)xx >= (uint)w) continue;
                        // With px = 3 the strength is 1 up to distance 3, 0.5 at 3.5 and 0 at 4,
                        // which is why rr reaches one pixel further than px. Scaling by the source
                        // alpha gives soft edges a soft rim.
                        float k = Math.Clamp(reach - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f) * sa;
                        ref float r = ref rim[yy * w + xx];
                        // Keeps the strongest stamp instead of adding them up, so the result
                        // doesn't depend on the scan order.
                        if (k > r) r = k;
                    }
                }
            }
        }
        for (int i = 0; i < rim.Length; i++)
        {
            if (rim[i] <= 0f) continue;
            var top = src[i];
            if (top.a == 255) continue;
            var under = colour with { a = (byte)(colour.a * rim[i] + 0.5f) };
            // Shape over rim: composite manually so the rim sits behind.
            float ta = top.a / 255f, ua = under.a / 255f, oa = ta + ua * (1 - ta);
            if (oa <= 0f) continue;
            // Weights each colour by the alpha it contributes and divides by the result's alpha. A
            // half-transparent shape pixel over a solid rim gives oa = 1 and an even mix of both.
            byte M(byte t, byte u) => (byte)Math.Clamp((t * ta + u * ua * (1 - ta)) / oa + 0.5f, 0f, 255f);
            src[i] = new Color32(M(top.r, under.r), M(top.g, under.g), M(top.b, under.b), (byte)(oa * 255f + 0.5f));
        }
    }

    /// <summary>Blends <paramref name="layer"/> onto <paramref name="dst"/> only where <paramref name="dst"/> is already painted (clipping to a shape).</summary>
    public static void DrawAtop(PixelImage dst, PixelImage layer)
    {
        // Pixels are paired by index, so the layer must have the same size as dst. Only the
        // colours change; the alpha of dst stays, and with it the shape's outline.
        var d = dst.Pixels; var s = layer.Pixels;
        for (int i = 0; i < d.Length; i++)
        {
            var c = s[i];
            if (c.a == 0 || d[i].a == 0) continue;
            float k = c.a / 255f;
            var o = d[i];
            o.r = (byte)(o.r + (c.r - o.r) * k + 0.5f);
            o.g = (byte)(o.g + (c.g - o.g) * k + 0.5f);
            o.b = (byte)(o.b + (c.b - o.b) * k + 0.5f);
            d[i] = o;
        }
    }

    /// <summary>Source-over of <paramref name="src"/> onto <paramref name="dst"/> at an offset.</summary>
    public static void Stamp(PixelImage dst, PixelImage src, int ox, int oy)
    {
        for (int y = 0; y < src.Height; y++)
        {
            int ty = y + oy;
            // Rows that land above or below the target are skipped, so oy may be negative or run
            // past the bottom.
            if ((uint)ty >= (uint)dst.Height) continue;
            for (int x = 0; x < src.Width; x++)
            {
                var c = src.Pixels[y * src.Width + x];
                if (c.a != 0) dst.Blend(x + ox, ty, c);
            }
        }
    }
}
