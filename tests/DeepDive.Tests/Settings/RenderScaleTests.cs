using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Settings;
using DeepDive.Tests.Flow;

namespace DeepDive.Tests.Settings;

public class RenderScaleTests
{
    static (CanvasCameraRenderer renderer, Camera cam, RawImage image) Build(int width, int height, int? quality, LogCapture? log = null)
    {
        FreshProcess.Start();
        if (log != null) Debug.AddSink(log);
        Screen.SetResolution(width, height);
        // A phone's screen is its window; smaller screens sit in a window of the desktop's start size.
        Screen.SetWindowSize(Math.Max(width, 1280), Math.Max(height, 720));
        if (quality.HasValue) Prefs.SetInt(StoredKeys.Quality, quality.Value);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var go = new GameObject("GameView");
        var image = go.AddComponent<RawImage>();
        var renderer = go.AddComponent<CanvasCameraRenderer>();
        return (renderer, cam, image);
    }

    /// <summary>
    /// Each level aims at a number of lines, and the scale is that number over the screen height.
    /// At 960x540, level 1 aims at 480 lines: 480 / 540 = 0.889, and 960 × 0.889 = 853.3 gives 853.
    /// Level 0 aims at 480 lines on a 1080 screen, 360 on 540 and 240 on 480. No window size is set
    /// here, so level 2 keeps the screen's own size.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1, 0.5f, 1170, 540)]
    [InlineData(2340, 1080, 0, 480f / 1080f, 1040, 480)]
    [InlineData(2340, 1080, 2, 1f, 2340, 1080)]
    [InlineData(2340, 1080, 7, 0.5f, 1170, 540)] // unknown levels render like level 1
    [InlineData(960, 540, 0, 360f / 540f, 640, 360)]
    [InlineData(960, 540, 1, 480f / 540f, 853, 480)]
    [InlineData(640, 480, 0, 0.5f, 320, 240)]
    [InlineData(640, 300, 1, 1.2f, 768, 360)] // shorter than 360: the scale goes above 1
    public void Quality_level_sets_scale_texture_and_resolution(int w, int h, int q, float scale, int tw, int th)
    {
        var (renderer, cam, image) = Build(w, h, q);

        Assert.Equal(scale, renderer.scale, 5);
        var tex = CanvasCameraRenderer.GetRenderer()!;
        Assert.Equal((tw, th), (tex.width, tex.height));
        Assert.Equal((tw, th), (Screen.width, Screen.height));
        Assert.Same(tex, cam.targetTexture);
        Assert.Same(tex, image.texture);
    }

    [Theory]
    [InlineData(1920, 1080, 2, 1920, 1080)] // the window's own resolution
    [InlineData(2560, 1080, 2, 1920, 1080)] // a wider window: the largest 16:9 that fits, the rest letterboxed
    [InlineData(960, 540, 2, 960, 540)] // a small window: no more pixels than it shows
    [InlineData(1920, 1080, 1, 960, 540)] // the lower levels keep their heights
    [InlineData(1920, 1080, 0, 853, 480)]
    [InlineData(800, 600, 2, 800, 450)] // a 4:3 window shows the game in 800x450, at every level
    [InlineData(800, 600, 1, 800, 450)]
    [InlineData(800, 600, 0, 800, 450)]
    [InlineData(1000, 700, 1, 960, 540)] // a view of 1000x562.5 holds Medium's 540 lines
    [InlineData(1000, 700, 2, 1000, 562)]
    [InlineData(1600, 700, 0, 853, 480)]
    [InlineData(1600, 700, 1, 960, 540)]
    [InlineData(1600, 700, 2, 1244, 700)] // a wide window: the height is the limit
    [InlineData(320, 180, 0, 320, 180)] // the smallest window
    public void Every_level_renders_no_more_than_the_window_shows_and_follows_it(int ww, int wh, int q, int tw, int th)
    {
        var host = FreshProcess.Start();
        Screen.SetWindowSize(ww, wh);
        Prefs.SetInt(StoredKeys.Quality, q);
        new GameObject("Camera").AddComponent<Camera>();
        new GameObject("GameView").AddComponent<RawImage>().gameObject.AddComponent<CanvasCameraRenderer>();
        host.Steps(2);
        Assert.Equal((tw, th), (Screen.width, Screen.height));
        Assert.True(tw <= ww && th <= wh);

        // The window grows to 2560x1440: the highest level follows it, the others go back to their own heights.
        Screen.SetWindowSize(2560, 1440);
        host.Steps(2);
        var expected = q switch { 2 => (2560, 1440), 1 => (960, 540), _ => (853, 480) };
        Assert.Equal(expected, (Screen.width, Screen.height));
        var tex = CanvasCameraRenderer.GetRenderer()!;
        Assert.Equal(expected, (tex.width, tex.height));

        // And shrinks again to 640x480 (a view of 640x360): every level to that.
        Screen.SetWindowSize(640, 480);
        host.Steps(2);
        Assert.Equal((640, 360), (Screen.width, Screen.height));
    }

    [Fact]
    public void Fresh_install_writes_quality_one_and_logs_the_size()
    {
        using var log = new LogCapture();
        Build(2340, 1080, null, log);

        Assert.Equal(1, Prefs.GetInt(StoredKeys.Quality));
        Assert.True(log.Contains("THE CURRENT WIDTH IS: 1170, AND CURRENT HEIGHT IS: 540"));
    }

    [Fact]
    public void Halves_round_to_the_even_neighbour()
    {
        // 1125 × 0.5 = 562.5 → 562; 1127 × 0.5 = 563.5 → 564.
        Build(1125, 1080, 1);
        Assert.Equal(562, CanvasCameraRenderer.GetRenderer()!.width);
        Build(1127, 1080, 1);
        Assert.Equal(564, CanvasCameraRenderer.GetRenderer()!.width);
    }

    [Theory]
    [InlineData(1, false)] // the level already in force
    [InlineData(9, false)] // another level with the same scale
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void Reload_rebuilds_only_when_the_scale_changes(int newLevel, bool rebuilt)
    {
        // Starts at level 1, scale 0.5. Level 9 is unknown and draws at 0.5 too, so only levels 0
        // and 2 change the scale.
        var (renderer, cam, _) = Build(2340, 1080, 1);
        var blur = new GameObject("Blur");
        blur.AddComponent<CanvasGroup>();
        blur.AddComponent<BlurManager>();
        var host = new Platform.Hosting.HeadlessHost();
        // One step starts the blur manager, whose material is checked below.
        host.Step();
        var before = CanvasCameraRenderer.GetRenderer()!;

        Prefs.SetInt(StoredKeys.Quality, newLevel);
        CanvasCameraRenderer.ReloadRenderer();

        var after = CanvasCameraRenderer.GetRenderer()!;
        Assert.Equal(rebuilt, !ReferenceEquals(before, after));
        // The old texture must be released when it is replaced, and must not be when it stays in
        // use.
        Assert.Equal(rebuilt, before.released);
        Assert.Same(after, cam.targetTexture);
        // The overlay always samples the texture in use.
        Assert.Same(after, BlurManager.script!.blurMaterial.GetTexture("_BlurTex"));
        // Every scale stays relative to the screen at creation, not to the reduced resolution.
        Assert.Equal(2340f, renderer.ogWidth);
    }
}
