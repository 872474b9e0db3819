/*
 * Tests SpriteOutline.Measure, which encloses the shown texels of a picture in a shape with level
 * top and bottom edges and straight sides. Picture paints the shapes from column ranges. One test
 * checks that nothing shown falls outside, another that the shape stays close to a wedge's own
 * area, and a third that an empty picture gives null.
 */
using DeepDive.Platform.Rendering;

namespace DeepDive.Platform.Tests.Rendering;

public sealed class SpriteOutlineTests
{
    // Pictures of shown texels, given as the shown columns [from, to) of each row (to <= from: a clear row).
    static PixelImage Picture(int width, params (int from, int to)[] rows)
    {
        var img = new PixelImage(width, rows.Length);
        // Alpha 40 is faint but above zero, which is enough to count as shown.
        for (int y = 0; y < rows.Length; y++)
            for (int x = rows[y].from; x < rows[y].to; x++) img[x, y] = new Color32(255, 255, 255, 40);
        return img;
    }

    /// <summary>
    /// Starts four texels wide and gains one on each side per row: at width 40, row 0 covers 18 to
    /// 22 and row 15 covers 3 to 37.
    /// </summary>
    static (int, int)[] Wedge(int width, int height) =>
        Enumerable.Range(0, height).Select(y => (width / 2 - 2 - y, width / 2 + 2 + y)).ToArray();

    public static TheoryData<string, PixelImage> Shapes => new()
    {
        { "a wedge widening downwards", Picture(40, Wedge(40, 16)) },
        { "a wedge with clear rows above and below", Picture(40, [(0, 0), (0, 0), .. Wedge(40, 12), (0, 0)]) },
        { "a blob", Picture(20, (0, 0), (6, 9), (4, 12), (5, 10), (0, 0)) },
        { "a shape with a clear row inside", Picture(20, (3, 5), (0, 0), (12, 15)) },
        { "a shape reaching the rect's sides", Picture(10, (0, 10), (4, 6), (0, 10)) },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Every_shown_texel_and_the_sampling_around_it_lie_inside(string shape, PixelImage img)
    {
        var o = SpriteOutline.Measure(img, new RectInt(0, 0, img.Width, img.Height))!.Value;
        Assert.InRange(o.top, 0f, img.Height);
        Assert.InRange(o.bottom, o.top, img.Height);
        foreach (float x in (float[])[o.leftTop, o.leftBottom, o.rightTop, o.rightBottom]) Assert.InRange(x, 0f, img.Width);
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                if (img[x, y].a == 0) continue;
                // Bilinear sampling reads this texel from anywhere within half a texel of it.
                foreach (float sy in (float[])[y - 0.5f, y + 1.5f])
                {
                    // The share of the way from top to bottom; the sides are straight, so their x
                    // at this height follows from it.
                    float k = (sy - o.top) / (o.bottom - o.top);
                    float left = o.leftTop + (o.leftBottom - o.leftTop) * k, right = o.rightTop + (o.rightBottom - o.rightTop) * k;
                    // For row 0 the upper sample lies at -0.5, which an outline held within the
                    // picture cannot reach, so that row is excused; the last row is excused
                    // likewise below.
                    Assert.True(sy >= o.top - 1e-3f || y == 0, $"{shape}: row {y} above the outline");
                    Assert.True(sy <= o.bottom + 1e-3f || y == img.Height - 1, $"{shape}: row {y} below the outline");
                    // The half-texel margin is cut off at the picture's sides: texel 0 asks for a
                    // left side at 0, not at -0.5.
                    Assert.True(left <= MathF.Max(0f, x - 0.5f) + 1e-3f && right >= MathF.Min(img.Width, x + 1.5f) - 1e-3f,
                        $"{shape}: texel {x},{y} outside {left}..{right}");
                }
            }
    }

    [Fact]
    public void A_wedge_is_drawn_in_little_more_than_its_own_area()
    {
        var img = Picture(40, Wedge(40, 16));
        var o = SpriteOutline.Measure(img, new RectInt(0, 0, 40, 16))!.Value;
        // The mean of the top and bottom widths, times the height.
        float area = (o.rightTop - o.leftTop + o.rightBottom - o.leftBottom) * 0.5f * (o.bottom - o.top);
        // The wedge covers 4..34 texels a row (304 of 640); the outline adds the sampling's reach and no more.
        Assert.InRange(area, 304f, 420f);
    }

    [Fact]
    public void Nothing_shown_has_no_outline() =>
        Assert.Null(SpriteOutline.Measure(new PixelImage(8, 8), new RectInt(0, 0, 8, 8)));
}
