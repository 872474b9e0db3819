using DeepDive.Platform.Rendering;

namespace DeepDive.Platform.Tests.Rendering;

public sealed class SpriteRowsTests
{
    // One string per row: '.' clear, 'h' half see-through, 'o' opaque.
    static PixelImage Picture(params string[] rows)
    {
        var img = new PixelImage(rows[0].Length, rows.Length);
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                img[x, y] = new Color32(200, 100, 50, rows[y][x] switch { 'o' => 255, 'h' => 128, _ => 0 });
        return img;
    }

    public static TheoryData<string[], int, int, int, int> Pictures => new()
    {
        // Clear above and below, opaque rows between: a ridge's foot.
        { new[] { "....", "..h.", "oooo", "oooo", "h..." }, 1, 5, 2, 4 },
        // One see-through pixel breaks a run; the longer run is kept.
        { new[] { "oooo", "ohoo", "oooo", "oooo" }, 0, 4, 2, 4 },
        // A single clear pixel in an otherwise opaque row: shown, not solid.
        { new[] { "oo.o", "oo.o" }, 0, 2, 0, 0 },
        { new[] { "hhhh" }, 0, 1, 0, 0 },
        // Nothing shows.
        { new[] { "....", "...." }, 0, 0, 0, 0 },
    };

    [Theory, MemberData(nameof(Pictures))]
    public void Rows_that_show_and_rows_opaque_across(string[] rows, int shownTop, int shownBottom, int solidTop, int solidBottom)
    {
        var img = Picture(rows);
        Assert.Equal(new SpriteRows(shownTop, shownBottom, solidTop, solidBottom), SpriteRows.Measure(img, new RectInt(0, 0, img.Width, img.Height)));
    }

    [Fact]
    public void Only_the_sprites_own_rect_counts_on_a_shared_page()
    {
        // Opaque neighbours all round a picture that is clear but for its second row's right half.
        var page = Picture("oooooo", "o....o", "o..ooo", "oooooo");
        var rows = SpriteRows.Measure(page, new RectInt(1, 1, 4, 2));
        Assert.Equal(new SpriteRows(1, 2, 0, 0), rows);
        Assert.True(rows.anyShown);
        Assert.False(rows.anySolid);
    }
}
