/*
 * Checks WindowPlacement.Fit on plain numbers, without opening a window: a remembered size and
 * place go in with a monitor's rectangle, and the size and place to use come out.
 */
using DeepDive.Desktop;
using DeepDive.Settings;

namespace DeepDive.Tests.Desktop;

public class WindowPlacementTests
{
    // A 1920x1080 monitor at (0, 0) unless the row says otherwise: remembered size and place -> what is used.
    [Theory]
    [InlineData(1600, 900, 100, 50, 1600, 900, 100, 50)]
    [InlineData(16384, 16384, 0, 0, 1280, 720, 0, 0)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080, 0, 0)]
    [InlineData(1921, 1080, 10, 10, 1280, 720, 10, 10)]
    [InlineData(1280, 720, 100000, -100000, 1280, 720, 640, 0)]
    [InlineData(1280, 720, int.MinValue, int.MaxValue, 1280, 720, 0, 360)]
    [InlineData(100, 100, 5, 5, 1280, 720, 5, 5)]
    public void A_remembered_window_is_kept_on_the_monitor(int w, int h, int x, int y, int ew, int eh, int ex, int ey)
    {
        // A size above the monitor or below the minimum gives way to the whole default, so
        // 1921x1080 becomes 1280x720. The place is clamped to keep the window on the monitor: x
        // 100000 becomes 1920 - 1280 = 640.
        var fit = WindowPlacement.Fit(w, h, x, y, 0, 0, 1920, 1080,
            DesktopSettings.DefaultWidth, DesktopSettings.DefaultHeight, DesktopSettings.MinWidth, DesktopSettings.MinHeight);
        Assert.Equal((ew, eh, (int?)ex, (int?)ey), fit);
    }

    [Fact]
    public void A_small_monitor_shrinks_the_default_and_a_second_monitor_s_place_is_kept_on_it()
    {
        // The default does not fit either, so it is cut to 1024x600; a place not remembered stays
        // null.
        Assert.Equal((1024, 600, (int?)null, (int?)null),
            WindowPlacement.Fit(16384, 16384, null, null, 0, 0, 1024, 600, 1280, 720, 320, 180));
        Assert.Equal((800, 600, (int?)2000, (int?)100),
            WindowPlacement.Fit(800, 600, 2000, 100, 1920, 0, 1280, 1024, 1280, 720, 320, 180));
        // The furthest place is x 1920 + 1280 - 800 = 2400 and y 1024 - 600 = 424.
        Assert.Equal((800, 600, (int?)2400, (int?)424),
            WindowPlacement.Fit(800, 600, 9000, 9000, 1920, 0, 1280, 1024, 1280, 720, 320, 180));
    }
}
