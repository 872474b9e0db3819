using DeepDive.Desktop;
using DeepDive.Platform.Rendering;
using DeepDive.Tests.Scenes;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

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
