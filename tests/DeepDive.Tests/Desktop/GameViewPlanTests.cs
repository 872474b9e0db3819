using DeepDive.Ads;
using DeepDive.Desktop;
using DeepDive.Server.Ads;
using DeepDive.Tests.Ads;
using DeepDive.Tests.Desktop.Video;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Settings;
using DeepDive.Tests.Scenes;
using DeepDive.Tests.Scenes.Screens;

namespace DeepDive.Tests.Desktop;

/// <summary>How the window shows the game view: the render never larger than the view, and the world drawn straight into
/// the window (no target, no copy) whenever it is shown 1:1 and no blur reads it.</summary>
public class GameViewPlanTests
{
    // One frame's plan as the window makes it: the view in the window, its cover, and whether the world goes straight in.
    static (Raylib_cs.Rectangle view, bool straight) Plan(int windowW, int windowH)
    {
        int w = Screen.width, h = Screen.height;
        var view = GameViewPlan.View(windowW, windowH, w, h);
        var list = new UIDrawList();
        list.Build();
        float kx = view.Width / w, ky = view.Height / h;
        int cover = GameViewPlan.Cover(list.items, view, kx, ky);
        bool straight = GameViewPlan.OneToOne(view, w, h)
            && GameViewPlan.ShowsStraight(list.items, cover, view, kx, ky, Camera.main!.targetTexture!);
        return (view, straight);
    }

    [Theory]
    [InlineData(1280, 720, 2, 1280, 720, true)]
    [InlineData(1280, 720, 1, 960, 540, false)] // stretched: drawn in its target, then copied
    [InlineData(1280, 720, 0, 853, 480, false)]
    [InlineData(800, 600, 0, 800, 450, true)] // a 4:3 window shows 800x450 at every level, pixel for pixel
    [InlineData(800, 600, 1, 800, 450, true)]
    [InlineData(800, 600, 2, 800, 450, true)]
    [InlineData(1920, 1080, 2, 1920, 1080, true)]
    [InlineData(1920, 1080, 1, 960, 540, false)]
    [InlineData(1001, 700, 2, 1001, 563, true)] // an odd margin: the view on whole pixels all the same
    public void The_world_goes_straight_into_the_window_when_shown_1_to_1(int ww, int wh, int q, int rw, int rh, bool straight)
    {
        using var f = new SceneFixture(beforeBuild: () =>
        {
            Screen.SetWindowSize(ww, wh);
            Prefs.SetInt(StoredKeys.Quality, q);
        });
        f.Seconds(1f);

        Assert.Equal((rw, rh), (Screen.width, Screen.height));
        var (view, s) = Plan(ww, wh);
        Assert.Equal(straight, s);
        Assert.True(view.Width <= ww && view.Height <= wh, $"view {view.Width}x{view.Height}");
        if (straight) Assert.Equal((rw, rh), ((int)view.Width, (int)view.Height));
    }

    [Fact]
    public void The_target_comes_back_only_while_the_blur_shows()
    {
        using var f = new SceneFixture(beforeBuild: () =>
        {
            Prefs.SetInt(StoredKeys.Quality, 2);
            Prefs.SetInt(StoredKeys.BlurDisabled, 0);
        });
        f.Seconds(1f);
        Assert.True(Plan(1280, 720).straight, "the title, nothing blurred");

        TitleScreens.Open(f, TitleScreens.Shop, f.s.shopBack);
        Assert.False(Plan(1280, 720).straight, "the shop over the blur");

        f.Click(f.s.shopBack);
        f.Seconds(0.2f);
        Assert.True(BlurManager.blurAmount > 0f, "the blur still fading out");
        Assert.False(Plan(1280, 720).straight, "the blur fading out still reads the picture");
        f.Seconds(1f);
        Assert.Equal(0f, BlurManager.blurAmount);
        Assert.True(Plan(1280, 720).straight, "back on the title");
    }

    // Whether this frame's interface shows the camera's picture at all (the window draws no world when it does not).
    static bool Unseen(int windowW, int windowH)
    {
        int w = Screen.width, h = Screen.height;
        var view = GameViewPlan.View(windowW, windowH, w, h);
        var list = new UIDrawList();
        list.Build();
        float kx = view.Width / w, ky = view.Height / h;
        return GameViewPlan.HidesWorld(list.items, GameViewPlan.Cover(list.items, view, kx, ky), Camera.main!.targetTexture);
    }

    [Fact]
    public void No_world_is_drawn_under_a_trailer_and_it_comes_back_after()
    {
        using var rig = new AdRig(AdNetworkSettings.NoFillProfile, beforeBuild: () => Prefs.SetInt(StoredKeys.Quality, 1));
        rig.ads.fake.adsDownloader = new TestCatalogue(TestVideos.Clip(seconds: 2));
        rig.ads.manager.requestAdInfo = new TestConfig(new() { ["FakeAdFrequency"] = "100" });
        Assert.True(rig.Until(() => rig.f.s.startButton.IsInteractable(), 10f));
        Assert.False(Unseen(1280, 720), "the title shows the world");

        AdsManagement.ShowRewardedAd(null, null);
        Assert.True(rig.Until(() => rig.ads.video.isPlaying, 20f), "the trailer plays");
        rig.f.Seconds(0.5f);
        Assert.True(Unseen(1280, 720), "the trailer's backdrop hides the world");
        Assert.True(Unseen(800, 600), "in a letterboxed window too");

        Assert.True(rig.Until(() => rig.ads.endCard.gameObject.activeSelf, 20f), "the trailer plays out");
        Assert.True(Unseen(1280, 720), "the end card over the same backdrop");
        Assert.True(rig.Until(() => rig.ads.skipButton.gameObject.activeSelf, 60f), "the skip is offered");
        rig.f.Click(rig.ads.skipButton);
        rig.f.Seconds(1f);
        Assert.False(rig.ads.overlay.activeSelf);
        Assert.False(Unseen(1280, 720), "the title's world is drawn again");
    }
}
