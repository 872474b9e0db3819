using System.Numerics;
using DeepDive.Desktop;
using DeepDive.Platform.Rendering;
using DeepDive.Tests.Scenes;
using RlColor = Raylib_cs.Color;

namespace DeepDive.Tests.Desktop;

public class WorldRendererTests
{
    [Fact]
    public void The_tail_is_drawn_from_its_root_colour_to_its_tip_colour()
    {
        using var f = new SceneFixture();
        f.Seconds(1f);
        var tail = f.s.swimmer.GetComponentInChildren<DeepDive.Gameplay.Tail>()!;
        var line = tail.line!;
        var root = WorldRenderer.ToRl(line.startColor);
        var tip = WorldRenderer.ToRl(line.endColor);
        Assert.NotEqual(root, tip); // an outfit's tail has two colours, or this test proves nothing

        var renderer = new WorldRenderer(new TextureCache(), new FrameStats());
        renderer.LookThrough(Camera.main!, 960, 540);
        int n = line.positionCount;
        var strip = new Vector2[n * 2];
        var colours = new RlColor[n * 2];
        renderer.BuildStrip(line, strip, colours);

        Assert.Equal((root, root), (colours[0], colours[1]));
        Assert.Equal((tip, tip), (colours[^2], colours[^1]));
        // Each channel moves one way only, root to tip.
        for (int i = 2; i < colours.Length; i += 2)
        {
            Assert.True(Between(colours[i].R, colours[i - 2].R, tip.R) && Between(colours[i].G, colours[i - 2].G, tip.G)
                && Between(colours[i].B, colours[i - 2].B, tip.B), $"vertex {i}: {colours[i]}");
        }
    }

    // A 100×100 quad turned about its centre reaches 70.7 px from it; one turned about a corner, 141.4 px.
    [Theory]
    [InlineData(-60f, 270f, 50f, 50f, false)]   // square-on it ends 10 px left of the target, turned 45° its corner shows
    [InlineData(-72f, 270f, 50f, 50f, true)]    // no turn brings it in
    [InlineData(480f, -71f, 50f, 50f, false)]   // above, a corner's reach away
    [InlineData(480f, 613f, 50f, 50f, true)]    // below, beyond any corner
    [InlineData(1100f, 270f, 0f, 0f, false)]    // pivot at its top-left corner: the far corner still reaches back in
    [InlineData(1103f, 270f, 0f, 0f, true)]
    [InlineData(480f, 270f, 50f, 50f, false)]   // in the middle
    public void A_sprite_is_left_out_only_when_no_turn_about_its_pivot_brings_it_into_the_target(float x, float y, float pivotX, float pivotY, bool off)
    {
        using var f = new SceneFixture();
        var renderer = new WorldRenderer(new TextureCache(), new FrameStats());
        renderer.LookThrough(Camera.main!, 960, 540);
        Assert.Equal(off, renderer.OffTarget(new Vector2(x, y), pivotX, pivotY, 100f, 100f));
    }

    static bool Between(byte v, byte from, byte to) => v >= Math.Min(from, to) && v <= Math.Max(from, to);
}
