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
    // A large start-up picture goes up in bands of rows, one band a frame (an atlas page whole is 10-15 ms here).
    readonly Func<int, int, bool, RlTexture>? _createEmpty;
    readonly Action<RlTexture, PixelImage, int, int>? _updateRows;
    readonly int _bandBytes;

    public TextureCache() : this(LoadTarget, Raylib.UnloadRenderTexture) { }

    /// <summary>With other GPU calls (tests count them without a window); the pictures' ones default to raylib's. Without
    /// <paramref name="createEmpty"/> and <paramref name="updateRows"/> (given raylib's only when the upload is) start-up
    /// pictures go up whole.</summary>
    internal TextureCache(Func<int, int, RlRenderTexture> loadTarget, Action<RlRenderTexture> unloadTarget,
        Func<PixelImage, bool, RlTexture>? upload = null, Action<RlTexture, PixelImage>? update = null, Action<RlTexture>? unload = null,
        Func<int, int, bool, RlTexture>? createEmpty = null, Action<RlTexture, PixelImage, int, int>? updateRows = null,
        int bandBytes = 4 << 20)
    {
        _loadTarget = loadTarget;
        _unloadTarget = unloadTarget;
        _upload = upload ?? Upload;
        _update = update ?? UpdateTexture;
        _unload = unload ?? Raylib.UnloadTexture;
        _createEmpty = createEmpty ?? (upload == null ? CreateEmpty : null);
        _updateRows = updateRows ?? (upload == null ? UpdateRows : null);
        _bandBytes = bandBytes;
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
        // A start-up picture asked for before its page is whole: drawn only once it is (a wait, never a half-painted page),
        // and one going up in bands goes up whole now.
        if (_startArt != null && _startSet!.Contains(t2))
        {
            StartPainted().GetAwaiter().GetResult();
            if (ReferenceEquals(_banding, t2))
            {
                while (_banding != null) NextBand();
                return _images[t2.id].tex;
            }
        }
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
    Func<Task>? _afterUpload;
    Action? _largeLetGo;
    Task? _finishing;
    DeepDive.Platform.Rendering.Texture2D? _banding;
    RlTexture _bandTex;
    int _bandRow;

    /// <summary>The start-up's pictures go up a piece a frame (<see cref="UploadNextStartPiece"/>) once the task
    /// <paramref name="paint"/> starts (called after the first frame, or when a picture is asked for) completed; a picture
    /// asked for before that waits for it. Once all are up, <paramref name="afterUpload"/> (if any) runs, and they count
    /// as pending until it is done; <paramref name="largeLetGo"/> runs each time a large one (in bands) let go of its pixels.</summary>
    public void UploadInPieces(IReadOnlyList<DeepDive.Platform.Rendering.Texture2D> art, Func<Task> paint, Func<Task>? afterUpload = null,
        Action? largeLetGo = null)
    {
        _largeLetGo = largeLetGo;
        _startArt = art;
        _startSet = new HashSet<DeepDive.Platform.Rendering.Texture2D>(art, ReferenceEqualityComparer.Instance);
        _startPaint = paint;
        _startPainted = null;
        _startNext = 0;
        _afterUpload = afterUpload;
        _finishing = null;
        _images.EnsureCapacity(_images.Count + art.Count + 16);
    }

    /// <summary>Some of the start-up's pictures are not on the GPU yet (painted or not).</summary>
    public bool startArtPending => _startArt != null;

    /// <summary>Once a frame while <see cref="startArtPending"/>: once all are painted, one more of the start's pictures up,
    /// or a band of rows of a large one (a few milliseconds). True on the call after which none is pending.</summary>
    public bool UploadNextStartPiece()
    {
        if (_startArt == null || !StartPainted().IsCompleted) return false;
        _startPainted!.GetAwaiter().GetResult(); // a painting that failed fails here, on the window's thread
        if (_finishing == null)
        {
            if (_banding != null) { NextBand(); return false; }
            // Those a frame asked for already went up then.
            while (_startNext < _startArt.Count && _images.ContainsKey(_startArt[_startNext].id)) _startNext++;
            if (_startNext < _startArt.Count)
            {
                var t = _startArt[_startNext++];
                if (_createEmpty != null && (long)t.width * t.height * 4 > _bandBytes)
                {
                    _banding = t;
                    _bandTex = _createEmpty(t.width, t.height, t.smooth);
                    _bandRow = 0;
                    NextBand();
                }
                else Get(t);
                return false;
            }
            _finishing = _afterUpload?.Invoke() ?? Task.CompletedTask;
        }
        if (!_finishing.IsCompleted) return false;
        _finishing.GetAwaiter().GetResult();
        _finishing = null;
        _afterUpload = null;
        _largeLetGo = null;
        _startArt = null;
        _startSet = null;
        _startPaint = null;
        _startPainted = null;
        return true;
    }

    Task StartPainted() => _startPainted ??= _startPaint!();

    void NextBand()
    {
        var t = _banding!;
        int rows = Math.Max(1, _bandBytes / (t.width * 4));
        rows = Math.Min(rows, t.height - _bandRow);
        _updateRows!(_bandTex, t.image, _bandRow, rows);
        _bandRow += rows;
        if (_bandRow < t.height) return;
        _images[t.id] = (_bandTex, t.version, t.width, t.height);
        _banding = null;
        _bandTex = default;
        if (!t.releaseAfterUpload) return;
        t.ReleaseImage();
        _largeLetGo?.Invoke();
    }

    static unsafe RlTexture CreateEmpty(int w, int h, bool smooth)
    {
        var format = PixelFormat.UncompressedR8G8B8A8;
        var tex = new RlTexture { Id = Rlgl.LoadTexture(null, w, h, format, 1), Width = w, Height = h, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(tex, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        return tex;
    }

    static unsafe void UpdateRows(RlTexture tex, PixelImage img, int y, int rows)
    {
        fixed (Color32* p = img.Pixels)
            Raylib.UpdateTextureRec(tex, new Rectangle(0, y, img.Width, rows), p + (long)y * img.Width);
    }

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
        if (_banding != null) _unload(_bandTex);
        _banding = null;
    }
}
