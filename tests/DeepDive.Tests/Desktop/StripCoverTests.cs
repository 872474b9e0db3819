using DeepDive.Desktop;
using DeepDive.Platform.Rendering;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Desktop;

public class StripCoverTests
{
    // Hiders and pieces as "top,bottom" pairs, separated by spaces.
    static (float, float)[] Pairs(string s) =>
        s.Length == 0 ? [] : s.Split(' ').Select(p => p.Split(',')).Select(p => (float.Parse(p[0]), float.Parse(p[1]))).ToArray();

    [Theory]
    [InlineData(0, 100, "", "0,100")]
    [InlineData(0, 100, "20,30", "0,20 30,100")]             // cut in two
    [InlineData(0, 100, "20,30 50,60", "0,20 30,50 60,100")]
    [InlineData(0, 100, "-10,40", "40,100")]                 // over the top
    [InlineData(0, 100, "70,200", "0,70")]                   // over the bottom
    [InlineData(0, 100, "-5,105", "")]                       // hidden whole
    [InlineData(0, 100, "20,30 10,90", "0,10 90,100")]       // overlapping hiders
    [InlineData(0, 100, "100,120 -20,0", "0,100")]           // touching is not hiding
    [InlineData(0, 100, "40,40", "0,100")]                   // an empty hider
    [InlineData(50, 50, "", "")]                             // nothing to draw
    public void A_strip_is_drawn_where_no_later_opaque_strip_hides_it(float top, float bottom, string hiders, string expected)
    {
        var h = Pairs(hiders);
        var pieces = new (float, float)[h.Length + 1];
        int n = StripCover.Visible(top, bottom, h, pieces);
        Assert.Equal(Pairs(expected), pieces[..n]);
    }

    [Theory]
    [InlineData("0,540", true)]
    [InlineData("-100,300 300,600", true)]                   // meeting edge to edge
    [InlineData("300,600 -100,310", true)]                   // in any order
    [InlineData("-100,299 300,600", false)]                  // a row's gap shows the clear
    [InlineData("1,600", false)]
    [InlineData("0,539", false)]
    [InlineData("", false)]
    public void The_clear_is_skipped_only_when_opaque_rows_cover_the_target(string hiders, bool covers) =>
        Assert.Equal(covers, StripCover.Covers(Pairs(hiders), 540f));

    [Fact]
    public void At_the_title_sky_and_water_hide_the_clear_until_the_sky_is_see_through_and_shafts_are_outlined()
    {
        using var f = new SceneFixture();
        f.Seconds(0.5f);
        var renderer = new WorldRenderer(new TextureCache(), new FrameStats());
        var list = RenderRegistry.For(DeepDive.Platform.Core.Scene.current).Sorted();
        Assert.True(renderer.Measure(Camera.main!, 960, 540, list));

        // The light shafts are drawn within their outline, which leaves out much of their rect.
        var shaft = list.OfType<SpriteRenderer>().First(r => r.gameObject.name.StartsWith("Shaft", StringComparison.Ordinal)).sprite!;
        var o = shaft.outline!.Value;
        float area = (o.rightTop - o.leftTop + o.rightBottom - o.leftBottom) * 0.5f * (o.bottom - o.top);
        Assert.InRange(area / (shaft.rect.width * shaft.rect.height), 0.4f, 0.75f);

        var sky = list.OfType<SpriteRenderer>().Single(r => r.gameObject.name == "Sky");
        sky.color = sky.color with { a = 0.9f };
        Assert.False(renderer.Measure(Camera.main!, 960, 540, list));
    }

    [Fact]
    public void Strips_wholly_above_or_below_the_view_are_drawn_on_no_row()
    {
        using var f = new SceneFixture();
        f.Seconds(0.5f);
        var renderer = new WorldRenderer(new TextureCache(), new FrameStats());
        var list = RenderRegistry.For(DeepDive.Platform.Core.Scene.current).Sorted();
        renderer.Measure(Camera.main!, 960, 540, list);
        var rows = Enumerable.Range(0, renderer.stripCount).Select(renderer.ShownRows).ToDictionary(r => r.strip.gameObject.name);

        // At the title the camera is at the surface: the sea floor and what lies under it are far below the view.
        foreach (var deep in new[] { "Sea Floor", "Seabed", "Ground", "Far Rocks", "Near Layer" })
            Assert.True(rows[deep].bottom <= rows[deep].top, $"{deep} is drawn on rows {rows[deep].top}..{rows[deep].bottom}");
        // The view's own strips keep their rows, those reaching past its edges as well.
        foreach (var shown in new[] { "Sky", "Water", "Surface" })
            Assert.True(rows[shown].bottom > 0f && rows[shown].top < 540f && rows[shown].bottom > rows[shown].top, shown);
        Assert.True(rows["Water"].bottom > 540f, "the water reaches below the view and keeps those rows");
    }
}
