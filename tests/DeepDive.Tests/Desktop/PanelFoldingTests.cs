using DeepDive.Desktop;
using Raylib_cs;

namespace DeepDive.Tests.Desktop;

public class PanelFoldingTests
{
    static readonly Rectangle Window = new(0, 0, 1280, 720);

    // The menu's own stack: a full-window dim, a rounded panel, cards on it, a price box on a card, an opaque button.
    static readonly (Rectangle r, float radius, Color c)[] Menu =
    {
        (Window, 0f, new Color(0, 8, 20, 102)),
        (new Rectangle(140, 185, 1000, 520), 22f, new Color(9, 33, 69, 247)),
        (new Rectangle(190, 293, 280, 300), 24f, new Color(184, 230, 255, 26)),
        (new Rectangle(500, 293, 280, 300), 24f, new Color(184, 230, 255, 26)),
        (new Rectangle(245, 536, 170, 46), 23f, new Color(10, 37, 64, 153)),
        (new Rectangle(520.5f, 628.25f, 240, 66), 18f, new Color(219, 242, 255, 255)),
    };

    [Fact]
    public void Every_pixel_of_the_picture_gets_the_panels_over_it_blended_in_their_order()
    {
        var fold = new PanelFolding();
        fold.Begin(Window);
        foreach (var (r, radius, c) in Menu) Assert.True(fold.TryFold(r, radius, c));
        fold.Finish();

        var rng = new Random(7);
        for (int n = 0; n < 4000; n++)
        {
            float x = rng.Next(1280) + 0.5f, y = rng.Next(720) + 0.5f;
            // Exactly one strip holds each pixel centre: the picture is drawn once, with no gaps.
            int hits = 0;
            PanelFolding.Group found = default;
            foreach (var g in fold.groups)
                foreach (var s in fold.strips.Slice(g.firstStrip, g.stripCount))
                    if (x >= s.X && x < s.X + s.Width && y >= s.Y && y < s.Y + s.Height) { hits++; found = g; }
            Assert.Equal(1, hits);

            float share = 1f, red = 0f;
            foreach (var (r, radius, c) in Menu)
            {
                if (!Fills(r, radius, x, y)) continue;
                float a = c.A / 255f;
                share *= 1f - a;
                red = red * (1f - a) + c.R / 255f * a;
            }
            Assert.Equal(share, found.pictureShare, 5);
            Assert.Equal(red, found.addR, 5);
        }
    }

    // The fill a folded panel leaves in the picture: all of it but its corner squares (drawn as quarter discs in its turn).
    static bool Fills(Rectangle r, float radius, float x, float y)
    {
        if (x < r.X || x >= r.X + r.Width || y < r.Y || y >= r.Y + r.Height) return false;
        bool side = x < r.X + radius || x >= r.X + r.Width - radius;
        bool end = y < r.Y + radius || y >= r.Y + r.Height - radius;
        return !(side && end);
    }

    [Theory]
    // Something drawn under where the panel goes: folding it into the picture would put it under that too.
    [InlineData("text on the panel's spot", 300, 300, 40, 20, false)]
    [InlineData("text beside it", 700, 300, 40, 20, true)]
    // A rounded panel's corners are drawn in its turn: a panel over one of them must be drawn after it.
    [InlineData("panel over a corner of the first", 105, 105, 30, 30, false)]
    [InlineData("panel inside the first, clear of its corners", 150, 150, 50, 50, true)]
    [InlineData("panel wholly outside the picture", 2000, 100, 50, 50, false)]
    public void A_panel_folds_only_when_nothing_drawn_since_the_picture_lies_under_it(string what, float x, float y, float w, float h, bool folds)
    {
        var fold = new PanelFolding();
        fold.Begin(Window);
        Assert.True(fold.TryFold(new Rectangle(100, 100, 400, 300), 20f, new Color(9, 33, 69, 200)));
        fold.Drawn(new Rectangle(290, 290, 60, 40));
        Assert.True(folds == fold.TryFold(new Rectangle(x, y, w, h), 0f, new Color(255, 255, 255, 26)), what);
    }

    [Fact]
    public void A_clear_panel_is_not_folded_and_the_picture_alone_is_one_group()
    {
        var fold = new PanelFolding();
        fold.Begin(Window);
        Assert.False(fold.TryFold(new Rectangle(10, 10, 100, 100), 0f, new Color(255, 255, 255, 0)));
        fold.Finish();
        var g = Assert.Single(fold.groups.ToArray());
        Assert.Equal((1f, 0f), (g.pictureShare, g.addR));
        Assert.Equal(Window, Assert.Single(fold.strips.ToArray()));
    }
}
