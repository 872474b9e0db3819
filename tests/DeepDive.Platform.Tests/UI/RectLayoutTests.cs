/*
 * Checks that canvas scaling, anchors, margins and offsets turn into the expected screen
 * rectangles. The sizes rest on a 1280 x 720 reference with y pointing up, so a 2560 x 1440 screen
 * doubles each length. Expected values are worked out by hand from these rules.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Width and height ratios are blended by match on a log scale. For 2560 x 360 they are 2 and
    /// 0.5: halfway between their logs gives 1, where a plain average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(2560, 1440, 1f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]   // wider screen, height decides
    [InlineData(2560, 720, 0f, 2f)]   // width decides
    [InlineData(2560, 360, 0.5f, 1f)] // twice as wide, half as tall: log blend meets in the middle
    [InlineData(960, 540, 1f, 0.75f)]
    public void Scale_factor_follows_screen_and_match(int w, int h, float match, float expected)
    {
        var ui = new UIHarness(w, h);
        ui.canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, ui.canvas.scaleFactor, 4);
    }

    [Fact]
    public void Nested_anchors_margins_and_local_scale_resolve_to_screen_pixels()
    {
        var ui = new UIHarness(2560, 1440); // scale factor 2
        var panel = RectTransform.Ensure(new GameObject("Panel", ui.canvas.transform)).Stretch(100, 50, 100, 50);
        var corner = UIHarness.Element("Corner", panel.transform, default);
        // Anchored to the panel's bottom right corner, at (2360, 100) in pixels. The offset of
        // (-10, 10) doubles, so the right edge is at 2340 and the bottom at 120.
        corner.Place(new Vector2(1, 0), new Vector2(200, 100), new Vector2(-10, 10));
        var dot = UIHarness.Element("Dot", corner.transform, new Vector2(100, 100));
        dot.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        // An object without a RectTransform in between passes its parent's rect through.
        var holder = new GameObject("Holder", dot.transform);
        var leaf = RectTransform.Ensure(new GameObject("Leaf", holder.transform)).Stretch();

        // Margins double to 200 and 100 on each side: 2560 - 400 by 1440 - 200.
        Assert.Equal(new UIRect(200, 100, 2160, 1240), panel.GetWorldRect());
        Assert.Equal(new UIRect(1940, 120, 400, 200), corner.GetWorldRect());
        // The 0.5 local scale cancels the factor 2, leaving 100 pixels around the corner's centre
        // (2140, 220).
        Assert.Equal(new UIRect(2090, 170, 100, 100), dot.GetWorldRect());
        Assert.Equal(new Vector2(1, 1), dot.GetPixelScale());
        Assert.Equal(dot.GetWorldRect(), leaf.GetWorldRect());
        Assert.Equal(new Vector2(10, 20), RectTransform.Ensure(new GameObject("M", panel.transform)).Stretch(10, 20, 30, 40).offsetMin);
    }

    [Fact]
    public void Offsets_write_back_into_position_and_size()
    {
        var ui = new UIHarness();
        var rt = UIHarness.Element("E", ui.canvas.transform, new Vector2(100, 100));
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        // Setting one offset must leave the opposite edge alone, or the second assignment would
        // undo the first.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new UIRect(10, 20, 1280 - 40, 720 - 60), rt.GetWorldRect());
    }

    [Fact]
    public void Local_position_moves_a_widget_in_reference_pixels()
    {
        var ui = new UIHarness(2560, 1440);
        var rt = UIHarness.Element("E", ui.canvas.transform, new Vector2(100, 100));
        rt.transform.localPosition = new Vector3(50, -25, 0);
        // The shift doubles to (100, -50) and applies to the centred 200 x 200 rect.
        Assert.Equal(new UIRect(1280 - 100 + 100, 720 - 100 - 50, 200, 200), rt.GetWorldRect());
    }
}
