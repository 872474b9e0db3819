/*
 * Tests SpriteColumn.Measure, which reduces a picture with one opaque colour per row to a few
 * knots, each a row and a colour, and returns null where that cannot be done. The tests paint
 * small pictures, measure a rectangle of them and compare the knots with the pixels they came
 * from.
 */
using DeepDive.Platform.Rendering;

namespace DeepDive.Platform.Tests.Rendering;

public sealed class SpriteColumnTests
{
    /// <summary>
    /// Each colour fills a row three pixels wide, which leaves a middle pixel that a test can alter
    /// on its own.
    /// </summary>
    static PixelImage Rows(params Color32[] rows)
    {
        var img = new PixelImage(3, rows.Length);
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < 3; x++) img[x, y] = rows[y];
        return img;
    }

    static RectInt Whole(PixelImage img) => new(0, 0, img.Width, img.Height);

    [Fact]
    public void A_gradient_stored_in_bytes_runs_straight_between_its_stops()
    {
        // Two stops apart in every channel, each row rounded to bytes as a painted picture is.
        var a = new Color32(63, 182, 200);
        var b = new Color32(29, 111, 158);
        var c = new Color32(10, 37, 64);
        const int h = 512;
        var img = new PixelImage(8, h);
        for (int y = 0; y < h; y++)
        {
            // Runs from 0 to 2 over the picture; below 1 it mixes a into b, from there on b into
            // c. Row 255 gives 0.998 and row 256 gives 1.002, so the middle stop falls between two
            // rows.
            float t = y / (float)(h - 1) * 2f;
            var (from, to, f) = t < 1f ? (a, b, t) : (b, c, t - 1f);
            var row = new Color32(Lerp(from.r, to.r, f), Lerp(from.g, to.g, f), Lerp(from.b, to.b, f));
            for (int x = 0; x < 8; x++) img[x, y] = row;
        }
        var column = SpriteColumn.Measure(img, Whole(img))!;

        // Rounding to bytes turns the slopes into small steps, and a knot for each step would far
        // exceed six.
        Assert.True(column.count <= 6, $"{column.count} knots");
        Assert.Equal((0, h - 1), (column.RowAt(0), column.RowAt(column.count - 1)));
        // Every row within tolerance of the run between the knots around it: what shading them gives.
        for (int k = 0; k + 1 < column.count; k++)
        {
            int r0 = column.RowAt(k), r1 = column.RowAt(k + 1);
            // Rows must rise strictly from knot to knot, since the share below divides by their
            // distance.
            Assert.True(r1 > r0);
            for (int y = r0; y <= r1; y++)
            {
                float t = (y - r0) / (float)(r1 - r0);
                var p = img[0, y];
                var c0 = column.ColourAt(k);
                var c1 = column.ColourAt(k + 1);
                Assert.InRange(c0.r + (c1.r - c0.r) * t - p.r, -SpriteColumn.Tolerance, SpriteColumn.Tolerance);
                Assert.InRange(c0.g + (c1.g - c0.g) * t - p.g, -SpriteColumn.Tolerance, SpriteColumn.Tolerance);
                Assert.InRange(c0.b + (c1.b - c0.b) * t - p.b, -SpriteColumn.Tolerance, SpriteColumn.Tolerance);
            }
        }
    }

    static byte Lerp(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    [Fact]
    public void One_colour_is_two_knots_and_a_bend_is_kept()
    {
        var blue = new Color32(0, 0, 200);
        var flat = SpriteColumn.Measure(Rows(blue, blue, blue, blue), Whole(Rows(blue, blue, blue, blue)))!;
        Assert.Equal(2, flat.count);
        Assert.Equal(blue, flat.ColourAt(1));

        // Up then down: the top of the bend is a knot of its own.
        var bent = Rows(new(0, 0, 0), new(50, 0, 0), new(100, 0, 0), new(50, 0, 0), new(0, 0, 0));
        // Red climbs 0, 50, 100 and falls back, so rows 1 and 3 lie on straight runs and need no
        // knot.
        var column = SpriteColumn.Measure(bent, Whole(bent))!;
        Assert.Equal(new[] { 0, 2, 4 }, Enumerable.Range(0, column.count).Select(column.RowAt));
    }

    public static TheoryData<string, Color32[]> NotColumns => new()
    {
        { "a row of two colours", [new(10, 10, 10), new(10, 10, 10)] },
        { "a see-through row", [new(10, 10, 10), new(10, 10, 10, 254)] },
        { "a single row", [new(10, 10, 10)] },
    };

    [Theory, MemberData(nameof(NotColumns))]
    public void Pictures_a_texture_must_draw(string why, Color32[] rows)
    {
        var img = Rows(rows);
        // The table holds one colour per row, so the two-colour row is made here by raising the
        // red of one middle pixel by a single step.
        if (why == "a row of two colours") img[1, 1] = new Color32(11, 10, 10);
        Assert.Null(SpriteColumn.Measure(img, Whole(img)));
    }

    [Fact]
    public void Only_the_sprites_own_rect_counts_and_too_many_bends_give_up()
    {
        // A gradient column beside a different picture on the same page.
        var img = new PixelImage(4, 3);
        for (int y = 0; y < 3; y++)
        {
            img[0, y] = img[1, y] = new Color32((byte)(y * 10), 0, 0);
            img[2, y] = new Color32(0, 0, 0, 0);
            img[3, y] = new Color32((byte)y, 1, 2);
        }
        Assert.Equal(2, SpriteColumn.Measure(img, new RectInt(0, 0, 2, 3))!.count);
        // Starting one column further right takes in the clear column 2, so the rows are no longer
        // of one opaque colour.
        Assert.Null(SpriteColumn.Measure(img, new RectInt(1, 0, 2, 3)));

        // A zigzag bends at every row.
        var zig = new Color32[SpriteColumn.MaxKnots + 2];
        // Red alternates between 0 and 100, so no inner row lies between its neighbours and the
        // picture needs two knots more than MaxKnots.
        for (int y = 0; y < zig.Length; y++) zig[y] = new Color32((byte)(y % 2 * 100), 0, 0);
        Assert.Null(SpriteColumn.Measure(Rows(zig), Whole(Rows(zig))));
    }
}
