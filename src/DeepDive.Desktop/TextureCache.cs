using System.Runtime.InteropServices;
using Raylib_cs;
using DeepDive.Platform;
using DeepDive.Platform.Rendering;
using RlTexture = Raylib_cs.Texture2D;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace DeepDive.Desktop;

/// <summary>Owns the GPU copies of the engine's textures: each uploaded once, re-uploaded on change, unloaded at exit.</summary>
public sealed class TextureCache : IDisposable
{
    readonly Dictionary<int, (RlTexture tex, int version, int w, int h)> _images = new();
    readonly Dictionary<int, RlRenderTexture> _targets = new();

    public RlTexture Get(Texture texture)
    {
        if (texture is DeepDive.Platform.Rendering.RenderTexture rt) return GetTarget(rt).Texture;
        var t2 = (DeepDive.Platform.Rendering.Texture2D)texture;
        if (_images.TryGetValue(t2.id, out var e))
        {
            if (e.version == t2.version) return e.tex;
            if (e.w == t2.width && e.h == t2.height)
            {
                UpdateTexture(e.tex, t2.image);
                _images[t2.id] = (e.tex, t2.version, e.w, e.h);
                return e.tex;
            }
            Raylib.UnloadTexture(e.tex);
        }
        var tex = Upload(t2.image);
        Raylib.SetTextureFilter(tex, t2.smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        _images[t2.id] = (tex, t2.version, t2.width, t2.height);
        return tex;
    }

    public RlRenderTexture GetTarget(DeepDive.Platform.Rendering.RenderTexture rt)
    {
        if (_targets.TryGetValue(rt.id, out var t))
        {
            if (!rt.released) return t;
            Raylib.UnloadRenderTexture(t);
            _targets.Remove(rt.id);
            return default;
        }
        t = Raylib.LoadRenderTexture(rt.width, rt.height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _targets[rt.id] = t;
        return t;
    }

    /// <summary>Frees render targets the game released (quality changes rebuild them).</summary>
    public void Collect(DeepDive.Platform.Rendering.RenderTexture rt)
    {
        if (rt.released && _targets.Remove(rt.id, out var t)) Raylib.UnloadRenderTexture(t);
    }

    static unsafe RlTexture Upload(PixelImage img)
    {
        fixed (Color32* p = img.Pixels)
        {
            var image = new Image
            {
                Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    static unsafe void UpdateTexture(RlTexture tex, PixelImage img)
    {
        fixed (Color32* p = img.Pixels) Raylib.UpdateTexture(tex, p);
    }

    public void Dispose()
    {
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        foreach (var e in _images.Values) Raylib.UnloadTexture(e.tex);
        _images.Clear();
    }
}
