using DeepDive.Desktop;
using DeepDive.Platform.Rendering;
using DeepDive.Tests.Scenes;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace DeepDive.Tests.Desktop;

public class TextureCacheTests
{
    [Fact]
    public void Quality_changes_leave_one_live_render_target()
    {
        using var f = new SceneFixture();
        uint made = 0;
        var unloaded = new List<uint>();
        var cache = new TextureCache((w, h) => new RlRenderTexture { Id = ++made }, t => unloaded.Add(t.Id));
        // As the window does each frame: sweep, then ask for the texture the camera draws into.
        f.host.render = () =>
        {
            cache.BeginFrame();
            if (Camera.main?.targetTexture is { } target) cache.GetTarget(target);
        };
        f.Seconds(2f);
        f.Click(f.s.menuButtons.Find(b => b.gameObject.name == "Settings")!);
        f.Seconds(2f);
        var quality = f.s.screenSettings.qualityButtons;
        int[] levels = { 0, 2, 1, 0, 2, 1, 2, 0, 1, 2 };
        foreach (int level in levels)
        {
            f.Click(quality[level]);
            f.host.Step();
        }

        Assert.Equal(1, cache.liveTargets);
        Assert.Equal(levels.Length, unloaded.Count);
        // Every target but the one in use went back, each once.
        Assert.Equal(Enumerable.Range(1, levels.Length).Select(i => (uint)i), unloaded.Order());
        cache.Dispose();
        Assert.Equal(levels.Length + 1, unloaded.Count);
    }
}

/// <summary>The window's copies of the pictures: the start-up art lives only on the GPU once uploaded.</summary>
public class TextureCachePixelsTests
{
    sealed class FakeGpu
    {
        public int uploads, updates;
        /// <summary>Takes the pixels, as the real upload does: released ones would fail here.</summary>
        public RlTexture Upload(PixelImage img, bool smooth) =>
            new() { Id = (uint)++uploads, Width = img.Width, Height = img.Pixels.Length / img.Width, Mipmaps = 1 };
        public TextureCache Cache() => new((w, h) => default, _ => { }, Upload, (tex, img) => updates += img.Pixels.Length > 0 ? 1 : 0, _ => { });
    }

    [Fact]
    public void Art_goes_up_once_and_lets_go_of_its_pixels_while_a_changing_picture_keeps_them()
    {
        var gpu = new FakeGpu();
        var cache = gpu.Cache();
        var art = new Texture2D(new PixelImage(4, 4), "art") { releaseAfterUpload = true };
        var video = new Texture2D(new PixelImage(4, 4), "video");

        var first = cache.Get(art);
        Assert.False(art.hasImage);
        Assert.Equal(first.Id, cache.Get(art).Id);
        Assert.Equal((4, 4), (art.width, art.height));
        // Changing released art can only be a fault: it says so where it happens, not in a later frame's upload.
        var e = Assert.Throws<InvalidOperationException>(art.MarkChanged);
        Assert.Contains("'art'", e.Message);
        Assert.Equal(first.Id, cache.Get(art).Id);

        cache.Get(video);
        video.image.Pixels[0] = new DeepDive.Platform.Color32(1, 2, 3, 4);
        video.MarkChanged();
        cache.Get(video);
        Assert.True(video.hasImage);
        Assert.Equal((2, 1), (gpu.uploads, gpu.updates));
        cache.Dispose();
    }

    [Fact]
    public void The_start_uploads_every_picture_the_scene_shows_and_no_flow_needs_their_pixels_again()
    {
        var assets = DeepDive.Scenes.GameAssets.Build(); // its own: their pixels are let go
        using var f = new SceneFixture(beforeBuild: () =>
        {
            DeepDive.Tests.Scenes.Screens.TitleScreens.StoreKeysControl();
            DeepDive.Platform.Storage.Prefs.SetInt(StoredKeys.Money, 100000);
        }, assets: assets);
        var gpu = new FakeGpu();
        var cache = gpu.Cache();
        // As the window does after its first frames: the start's pictures go up one a frame.
        cache.UploadInPieces(assets.textures, () => Task.CompletedTask);
        while (!cache.UploadNextStartPiece()) { }
        Assert.All(assets.textures, t => Assert.False(t.hasImage, t.name));
        var shown = new HashSet<Texture2D>();
        int lateArt = 0;
        // Each frame asks for what the window would draw: the world's sprites and particles, the interface's images.
        var list = new DeepDive.Platform.UI.UIDrawList();
        f.host.render = () =>
        {
            foreach (var r in RenderRegistry.For(DeepDive.Platform.Core.Scene.current).Sorted())
                if (((r as SpriteRenderer)?.sprite?.texture ?? (r as ParticleEffect)?.sprite?.texture) is Texture2D t) Ask(t);
            list.Build();
            foreach (var it in list.items)
                if (it.graphic is DeepDive.Platform.UI.Image { sprite.texture: Texture2D t }) Ask(t);
        };
        void Ask(Texture2D t)
        {
            int before = gpu.uploads;
            cache.Get(t);
            if (!t.releaseAfterUpload) return; // the ground's few pixels, downloaded icons: kept, uploaded when first drawn
            shown.Add(t);
            if (gpu.uploads != before) lateArt++;
        }

        // Every outfit of every character on stage, then a whole run to the game-over screen and back.
        DeepDive.Tests.Scenes.Screens.TitleScreens.Open(f, DeepDive.Tests.Scenes.Screens.TitleScreens.Outfits, f.s.outfitsBack);
        for (int c = 0; c < 6; c++)
        {
            for (int o = 0; o < 4; o++) DeepDive.Tests.Scenes.Screens.TitleScreens.Press(f, DeepDive.Platform.Devices.Key.Right);
            DeepDive.Tests.Scenes.Screens.TitleScreens.Press(f, DeepDive.Platform.Devices.Key.Down);
        }
        DeepDive.Tests.Scenes.Screens.TitleScreens.Press(f, DeepDive.Platform.Devices.Key.Escape);
        Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf, 300), "back at the title");
        DeepDive.Platform.Core.Rng.Seed(11);
        var bot = new DeepDive.Autoplay.Autoplayer(f.s) { gameOverPause = 0.5f };
        f.host.beforeStep = () => bot.Drive(f.host.input, f.host.frameTime);
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 60 * 600), "the run ends");
        Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf, 60 * 10), "and is back at the title");

        Assert.Equal(0, lateArt);
        Assert.True(shown.Count > assets.atlasPages, $"{shown.Count} of the start's textures were drawn");
        Assert.Equal(0, gpu.updates);
        Assert.DoesNotContain(f.log.Entries, e => e.Level == DeepDive.Platform.Diagnostics.LogLevel.Error);
    }
}
