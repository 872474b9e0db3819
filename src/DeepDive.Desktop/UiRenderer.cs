using Raylib_cs;
using DeepDive.Platform.Core;

namespace DeepDive.Desktop;

/// <summary>Draws the interface widgets over the game view at the window's own resolution.</summary>
public sealed class UiRenderer(TextureCache textures, FontSet fonts, FrameStats stats) : IDisposable
{
    public void Draw(Scene scene, Rectangle view, int renderW, int renderH)
    {
        _ = textures; _ = fonts; _ = stats; _ = scene; _ = view; _ = renderW; _ = renderH;
    }

    public void Dispose() { }
}
