using DeepDive.Art;
using DeepDive.Platform;
using DeepDive.Desktop;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Scenes;
using DeepDive.Platform.Audio;
using DeepDive.Settings;
using DeepDive.Sound;
using DeepDive.World;
using DeepDive.Tests.Scenes;
using DeepDive.Tests.Scenes.Screens;
using RlTexture = Raylib_cs.Texture2D;

namespace DeepDive.Tests.Desktop;

/// <summary>The start's art after the first frame: most pictures are placed in their atlas pages before they are painted,
/// painted later, put on the GPU one a frame, and never drawn before that; the loading screen waits for them.</summary>
public class StartArtTests
{
    [Fact]
    public async Task Pictures_placed_before_they_are_painted_end_up_as_their_recipes_paint_them()
    {
        var assets = GameAssets.Start();
        var book = ArtBook.Build();
        Assert.Null(assets.paintingRest);
        // Placed, not painted yet: an outfit's frame in an atlas page, a strip with a texture of its own.
        foreach (var key in new[] { ArtKeys.Swimmer(OutfitLooks.All[0].Name, SwimmerPose.Idle, 0), ArtKeys.Seabed, ArtKeys.LightShaft })
            Assert.All(Region(assets.Sprite(key)), p => Assert.Equal(default, p));
        Assert.Null(assets.Sprite(ArtKeys.LightShaft).outline);
        Assert.False(assets.music.filled);

        await assets.PaintRest();
        Assert.Same(assets.PaintRest(), assets.paintingRest); // painted once
        foreach (var key in book.Keys)
        {
            var sprite = assets.Sprite(key);
            var image = book.Image(key);
            Assert.Equal((image.Width, image.Height), (sprite.rect.width, sprite.rect.height));
            Assert.True(image.Pixels.AsSpan().SequenceEqual(Region(sprite)), $"{key} differs from its recipe's picture");
        }
        // What the renderer measures of a painted picture is measured once it is painted.
        Assert.NotNull(assets.Sprite(ArtKeys.LightShaft).outline);
        Assert.NotNull(assets.Sprite(ArtKeys.Seabed).rows);
        // The music rendered later is the music made at once, sample for sample.
        Assert.True(assets.music.filled);
        Assert.True(SoundBank.Build().Music.samples.AsSpan().SequenceEqual(assets.music.samples));
    }

    [Fact]
    public void Music_still_being_made_plays_as_silence_in_time_and_is_heard_once_made()
    {
        var assets = GameAssets.Start();
        using var f = new SceneFixture(assets: assets);
        f.Seconds(0.5f);
        VolumeController.MuteSFX(true);
        Assert.True(f.s.music.isPlaying);
        // Half made (not yet levelled): none of it is heard.
        assets.music.samples.AsSpan(0, 44100).Fill(0.9f);
        Assert.Equal(0f, DeepDive.Tests.Scenes.MusicStreamTests.Rms(44100));
        Assert.True(f.s.music.isPlaying, "the silent music plays on");
        assets.music.samples.AsSpan().Clear(); // the render starts from silence
        assets.sounds.MakeMusic();
        float heard = DeepDive.Tests.Scenes.MusicStreamTests.Rms(44100);
        Assert.True(heard > 1e-3f, $"heard {heard}");

        // Let go before it was made (no sound card): it is never made.
        var unheard = GameAssets.Start();
        unheard.music.ReleaseSamples();
        unheard.sounds.MakeMusic();
        Assert.False(unheard.music.filled);
    }

    static Color32[] Region(Sprite s)
    {
        var img = ((Texture2D)s.texture).image;
        var r = s.rect;
        var pixels = new Color32[r.width * r.height];
        for (int row = 0; row < r.height; row++) img.Row(r, row).CopyTo(pixels.AsSpan(row * r.width));
        return pixels;
    }

    [Theory]
    [InlineData(4, 4, false)]
    [InlineData(3, 4, true)]
    [InlineData(4, 5, true)]
    public void A_picture_painted_another_size_than_it_was_placed_for_is_refused(int w, int h, bool refused)
    {
        var recipe = new ArtRecipe("test/odd", () => new PixelImage(w, h), default, (4, 4));
        if (!refused) { Assert.Equal(4, recipe.Paint().Width); return; }
        var e = Assert.Throws<InvalidOperationException>(() => recipe.Paint());
        Assert.Contains("'test/odd'", e.Message);
    }

    sealed class FakeGpu
    {
        public readonly List<(string name, Color32 first)> uploads = new();
        public RlTexture Upload(PixelImage img, bool smooth)
        {
            uploads.Add(("", img.Pixels[0]));
            return new() { Id = (uint)uploads.Count, Width = img.Width, Height = img.Height, Mipmaps = 1 };
        }
        public TextureCache Cache() => new((w, h) => default, _ => { }, Upload, (_, _) => { }, _ => { });
    }

    static readonly Color32 Painted = new(9, 8, 7, 255);

    [Fact]
    public void The_start_pictures_go_up_one_a_frame_once_painted_and_one_asked_for_early_waits_for_its_paint()
    {
        var gpu = new FakeGpu();
        var cache = gpu.Cache();
        var art = Enumerable.Range(0, 3).Select(i => new Texture2D(new PixelImage(2, 2), $"atlas/{i}") { releaseAfterUpload = true }).ToList();
        var paint = new TaskCompletionSource();
        int started = 0;
        cache.UploadInPieces(art, () => { started++; return paint.Task; });
        Assert.Equal(0, started); // nothing painted before the first frame asks

        Assert.False(cache.UploadNextStartPiece());
        Assert.Equal(1, started);
        Assert.True(cache.startArtPending);
        // Other pictures (a downloaded icon) go up at once, without waiting for the start's.
        cache.Get(new Texture2D(new PixelImage(1, 1), "icon"));
        Assert.Single(gpu.uploads);

        foreach (var t in art) t.image.Pixels[0] = Painted;
        paint.SetResult();
        Assert.False(cache.UploadNextStartPiece());
        Assert.False(cache.UploadNextStartPiece());
        Assert.False(cache.UploadNextStartPiece()); // the last
        Assert.True(cache.startArtPending);
        Assert.True(cache.UploadNextStartPiece()); // none left
        Assert.False(cache.startArtPending);
        Assert.False(cache.UploadNextStartPiece());
        Assert.Equal(4, gpu.uploads.Count);
        Assert.All(gpu.uploads.Skip(1), u => Assert.Equal(Painted, u.first));
        Assert.All(art, t => Assert.False(t.hasImage));
        Assert.Equal(1, started);

        // Asked for before its painting is done (no loading screen over a world that needs it): the frame waits for it.
        var early = new FakeGpu();
        var eager = early.Cache();
        var page = new Texture2D(new PixelImage(2, 2), "atlas/0") { releaseAfterUpload = true };
        eager.UploadInPieces(new[] { page }, () => Task.Run(() => { Thread.Sleep(100); page.image.Pixels[0] = Painted; }));
        eager.Get(page);
        Assert.Equal(Painted, Assert.Single(early.uploads).first);
        Assert.True(eager.UploadNextStartPiece());
        Assert.Single(early.uploads);
    }

    [Fact]
    public void A_large_picture_goes_up_a_band_of_rows_a_frame_and_is_drawn_only_once_whole()
    {
        var bands = new List<(int y, int rows)>();
        int created = 0, whole = 0;
        var cache = new TextureCache((w, h) => default, _ => { }, (img, _) => new RlTexture { Id = (uint)(100 + ++whole) }, (_, _) => { }, _ => { },
            createEmpty: (w, h, _) => new RlTexture { Id = (uint)++created, Width = w, Height = h },
            updateRows: (_, img, y, rows) => bands.Add((y, rows)), bandBytes: 4 * 4 * 4);
        var page = new Texture2D(new PixelImage(4, 10), "atlas/0") { releaseAfterUpload = true };
        var icon = new Texture2D(new PixelImage(2, 2), "icon") { releaseAfterUpload = true };
        bool finished = false;
        int letGo = 0;
        cache.UploadInPieces(new[] { page, icon }, () => Task.CompletedTask, () => { finished = true; return Task.CompletedTask; }, () => letGo++);

        Assert.False(cache.UploadNextStartPiece());
        Assert.Equal(new[] { (0, 4) }, bands);
        Assert.True(page.hasImage, "its pixels are still being read");
        Assert.False(cache.UploadNextStartPiece());
        Assert.False(cache.UploadNextStartPiece());
        Assert.Equal(new[] { (0, 4), (4, 4), (8, 2) }, bands);
        Assert.False(page.hasImage);
        Assert.Equal(1, letGo); // its pixels can be given back at once
        Assert.Equal(1u, cache.Get(page).Id); // the banded texture, made once
        Assert.False(cache.UploadNextStartPiece()); // the small one goes up whole
        Assert.Equal(1, whole);
        Assert.False(finished);
        Assert.True(cache.UploadNextStartPiece()); // then what follows the upload, and none is pending
        Assert.True(finished);
        Assert.Equal(1, letGo);
        Assert.False(cache.startArtPending);

        // Asked for while its bands go up: the rest goes up at once.
        bands.Clear();
        var next = new TextureCache((w, h) => default, _ => { }, (img, _) => default, (_, _) => { }, _ => { },
            createEmpty: (w, h, _) => new RlTexture { Id = 7, Width = w, Height = h },
            updateRows: (_, img, y, rows) => bands.Add((y, rows)), bandBytes: 4 * 4 * 4);
        var other = new Texture2D(new PixelImage(4, 10), "atlas/0") { releaseAfterUpload = true };
        next.UploadInPieces(new[] { other }, () => Task.CompletedTask);
        next.UploadNextStartPiece();
        Assert.Equal(7u, next.Get(other).Id);
        Assert.Equal(new[] { (0, 4), (4, 4), (8, 2) }, bands);
        Assert.True(next.UploadNextStartPiece());
    }

    [Fact]
    public void The_loading_screen_stays_until_the_pictures_are_up()
    {
        bool ready = false;
        using var f = new SceneFixture(loadingScreen: true, beforeBuild: () => DeepDive.Ads.FakeLoadingScreen.picturesReady = () => ready);
        var loading = f.s.loadingScreen;
        f.Seconds(2.5f);
        Assert.Equal(1f, loading.slider.value);
        Assert.True(loading.loadingScreen.activeSelf, "closed over pictures not yet made");
        ready = true;
        f.host.Step();
        f.host.Step();
        Assert.False(loading.loadingScreen.activeSelf);
    }

    static bool WorldHidden()
    {
        int w = Screen.width, h = Screen.height;
        var view = GameViewPlan.View(1280, 720, w, h);
        var list = new UIDrawList();
        list.Build();
        int cover = GameViewPlan.Cover(list.items, view, view.Width / w, view.Height / h);
        return GameViewPlan.HidesWorld(list.items, cover, Camera.main?.targetTexture);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Only_the_loading_screen_hides_the_world_from_every_frame(int quality)
    {
        using var f = new SceneFixture(loadingScreen: true, beforeBuild: () =>
        {
            Prefs.SetInt(StoredKeys.Quality, quality);
            Prefs.SetInt(StoredKeys.BlurDisabled, 0);
        });
        f.host.Step();
        Assert.True(WorldHidden(), "the loading screen");
        f.Seconds(1.5f);
        Assert.False(f.s.loadingScreen.loadingScreen.activeSelf);
        Assert.False(WorldHidden(), "the title");
        TitleScreens.Open(f, TitleScreens.Shop, f.s.shopBack);
        Assert.True(BlurManager.blurAmount > 0f);
        Assert.False(WorldHidden(), "the shop over the blur");
    }
}
