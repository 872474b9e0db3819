using System.Runtime.InteropServices;
using Raylib_cs;
using DeepDive.Platform;
using DeepDive.Platform.Rendering;
using RlTexture = Raylib_cs.Texture2D;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace DeepDive.Desktop;

/// <summary>Owns the GPU copies of the engine's textures: each uploaded once, re-uploaded on change, unloaded at exit.
/// The start-up art's pixels are let go once uploaded: the GPU copy is the only one then.</summary>
public sealed class TextureCache : IDisposable
{
    readonly Dictionary<int, (RlTexture tex, int version, int w, int h)> _images = new();
    // Render targets with the engine's texture they stand for, so that released ones can be found and unloaded.
    readonly List<(DeepDive.Platform.Rendering.RenderTexture source, RlRenderTexture gpu)> _targets = new();
    readonly Func<int, int, RlRenderTexture> _loadTarget;
    readonly Action<RlRenderTexture> _unloadTarget;
    readonly Func<PixelImage, bool, RlTexture> _upload;
    readonly Action<RlTexture, PixelImage> _update;
    readonly Action<RlTexture> _unload;

    public TextureCache() : this(LoadTarget, Raylib.UnloadRenderTexture) { }

    /// <summary>With other GPU calls (tests count them without a window); the pictures' ones default to raylib's.</summary>
    internal TextureCache(Func<int, int, RlRenderTexture> loadTarget, Action<RlRenderTexture> unloadTarget,
        Func<PixelImage, bool, RlTexture>? upload = null, Action<RlTexture, PixelImage>? update = null, Action<RlTexture>? unload = null)
    {
        _loadTarget = loadTarget;
        _unloadTarget = unloadTarget;
        _upload = upload ?? Upload;
        _update = update ?? UpdateTexture;
        _unload = unload ?? Raylib.UnloadTexture;
    }

    /// <summary>Render targets alive on the GPU.</summary>
    public int liveTargets => _targets.Count;

    public RlTexture Get(Texture texture)
    {
        if (texture is DeepDive.Platform.Rendering.RenderTexture rt) return GetTarget(rt).Texture;
        var t2 = (DeepDive.Platform.Rendering.Texture2D)texture;
        if (_images.TryGetValue(t2.id, out var e))
        {
            if (e.version == t2.version) return e.tex;
            if (e.w == t2.width && e.h == t2.height)
            {
                _update(e.tex, t2.image);
                _images[t2.id] = (e.tex, t2.version, e.w, e.h);
                return e.tex;
            }
            _unload(e.tex);
        }
        // A start-up picture asked for before its page is whole: drawn only once it is (a wait, never a half-painted page).
        if (_startArt != null && _startSet!.Contains(t2)) StartPainted().GetAwaiter().GetResult();
        var tex = _upload(t2.image, t2.smooth);
        _images[t2.id] = (tex, t2.version, t2.width, t2.height);
        if (t2.releaseAfterUpload) t2.ReleaseImage();
        return tex;
    }

    IReadOnlyList<DeepDive.Platform.Rendering.Texture2D>? _startArt;
    HashSet<DeepDive.Platform.Rendering.Texture2D>? _startSet;
    Func<Task>? _startPaint;
    Task? _startPainted;
    int _startNext;

    /// <summary>The start-up's pictures go up one a frame (<see cref="UploadNextStartPiece"/>) once the task
    /// <paramref name="paint"/> starts (called after the first frame, or when a picture is asked for) completed; a picture
    /// asked for before that waits for it.</summary>
    public void UploadInPieces(IReadOnlyList<DeepDive.Platform.Rendering.Texture2D> art, Func<Task> paint)
    {
        _startArt = art;
        _startSet = new HashSet<DeepDive.Platform.Rendering.Texture2D>(art, ReferenceEqualityComparer.Instance);
        _startPaint = paint;
        _startPainted = null;
        _startNext = 0;
        _images.EnsureCapacity(_images.Count + art.Count + 16);
    }

    /// <summary>Some of the start-up's pictures are not on the GPU yet (painted or not).</summary>
    public bool startArtPending => _startArt != null;

    /// <summary>Once a frame while <see cref="startArtPending"/>: one more of the start's pictures up, once all are painted
    /// (an atlas page is a few milliseconds). True on the call that put the last one up.</summary>
    public bool UploadNextStartPiece()
    {
        if (_startArt == null || !StartPainted().IsCompleted) return false;
        _startPainted!.GetAwaiter().GetResult(); // a painting that failed fails here, on the window's thread
        if (_startNext < _startArt.Count) Get(_startArt[_startNext++]);
        if (_startNext < _startArt.Count) return false;
        _startArt = null;
        _startSet = null;
        _startPaint = null;
        _startPainted = null;
        return true;
    }

    Task StartPainted() => _startPainted ??= _startPaint!();

    public RlRenderTexture GetTarget(DeepDive.Platform.Rendering.RenderTexture rt)
    {
        for (int i = 0; i < _targets.Count; i++)
            if (ReferenceEquals(_targets[i].source, rt)) return rt.released ? default : _targets[i].gpu;
        if (rt.released) return default;
        var t = _loadTarget(rt.width, rt.height);
        _targets.Add((rt, t));
        return t;
    }

    /// <summary>Unloads the render targets the game released since the last frame (a quality change replaces the game view's).</summary>
    public void BeginFrame()
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            if (!_targets[i].source.released) continue;
            _unloadTarget(_targets[i].gpu);
            _targets.RemoveAt(i);
        }
    }

    static RlRenderTexture LoadTarget(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        return t;
    }

    static unsafe RlTexture Upload(PixelImage img, bool smooth)
    {
        RlTexture tex;
        fixed (Color32* p = img.Pixels)
        {
            var image = new Image
            {
                Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        return tex;
    }

    static unsafe void UpdateTexture(RlTexture tex, PixelImage img)
    {
        fixed (Color32* p = img.Pixels) Raylib.UpdateTexture(tex, p);
    }

    public void Dispose()
    {
        foreach (var t in _targets) _unloadTarget(t.gpu);
        _targets.Clear();
        foreach (var e in _images.Values) _unload(e.tex);
        _images.Clear();
    }
}
