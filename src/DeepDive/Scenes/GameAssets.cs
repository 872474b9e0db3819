using System.Numerics;
using DeepDive.Art;
using DeepDive.Platform;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Rendering;
using DeepDive.Sound;

namespace DeepDive.Scenes;

/// <summary>The pictures and sounds the game makes at start-up, as textures, sprites and clips the scene uses.</summary>
public sealed class GameAssets
{
    /// <summary>Pictures drawn repeated across the view keep a texture of their own; the rest share atlas pages.</summary>
    static readonly HashSet<string> OwnTexture = new(StringComparer.Ordinal)
    {
        ArtKeys.Water, ArtKeys.Sky, ArtKeys.SurfaceBand, ArtKeys.SeaFloor, ArtKeys.Seabed, ArtKeys.Caustics, ArtKeys.FarRocks, ArtKeys.NearLayer,
    };
    /// <summary>Large, mostly clear pictures drawn big (wedges of light): drawn only within their outline.</summary>
    static readonly HashSet<string> Outlined = new(StringComparer.Ordinal) { ArtKeys.LightShaft };
    const int PageSize = 2048;
    const int Padding = 2; // keeps bilinear filtering from bleeding a neighbour in
    const int RestBatch = 40;

    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly List<Texture2D> _pages = new();
    readonly List<Texture2D> _textures = new();
    readonly object _restGate = new();
    Action? _paintRest;
    Task? _rest;

    public SoundBank sounds { get; private set; } = null!;
    public int atlasPages => _pages.Count;
    /// <summary>Every texture made here, atlas pages and pictures of their own: a window uploads them all once they are
    /// painted (see <see cref="PaintRest"/>). None changes after, so each lets go of its pixels once uploaded.</summary>
    public IReadOnlyList<Texture2D> textures => _textures;
    /// <summary>Paints the pictures <see cref="Start"/> only placed (the outfits' frames), on other threads, straight into
    /// their atlas pages: until the task completes those pages are not whole and nothing may upload or draw them. Started
    /// once, by the first call.</summary>
    public Task PaintRest()
    {
        lock (_restGate)
        {
            if (_rest != null) return _rest;
            var paint = _paintRest;
            _paintRest = null;
            return _rest = paint == null ? Task.CompletedTask : Task.Run(paint);
        }
    }

    /// <summary>The painting of the rest, once started (see <see cref="PaintRest"/>).</summary>
    public Task? paintingRest { get { lock (_restGate) return _rest; } }

    // Every sprite is placed from the pictures' sizes; the ones painted already are copied in at once.
    GameAssets(List<ArtRecipe> recipes, PixelImage?[] painted, List<int> later, out (int page, int x, int y)[] slots)
    {
        var packed = new List<int>();
        for (int i = 0; i < recipes.Count; i++)
        {
            var (key, _, pivot, _) = recipes[i];
            if (!OwnsTexture(key, Size(recipes[i], painted[i]))) { packed.Add(i); continue; }
            var image = painted[i]!;
            var sprite = Platform.Rendering.Sprite.Whole(Made(new Texture2D(image, key) { releaseAfterUpload = true }),
                ArtScale.PixelsPerUnit, Flip(pivot), key);
            // Strips span the view: the renderer trims them to the rows they show in and skips what their opaque rows hide.
            if (OwnTexture.Contains(key))
            {
                sprite.rows = SpriteRows.Measure(image, sprite.rect);
                sprite.column = SpriteColumn.Measure(image, sprite.rect);
            }
            if (!_sprites.TryAdd(key, sprite)) throw new InvalidOperationException($"picture key '{key}' is listed twice");
        }
        slots = new (int, int, int)[recipes.Count];
        Pack(recipes, painted, packed, slots);
    }

    static (int w, int h) Size(in ArtRecipe recipe, PixelImage? painted) =>
        painted != null ? (painted.Width, painted.Height) : recipe.Size!.Value;

    static bool OwnsTexture(string key, (int w, int h) size) =>
        OwnTexture.Contains(key) || size.w > PageSize / 2 || size.h > PageSize / 2;

    Texture2D Made(Texture2D texture)
    {
        _textures.Add(texture);
        return texture;
    }

    // Art pivots count rows from the top; sprite pivots count from the bottom.
    static Vector2 Flip(Vector2 pivot) => new(pivot.X, 1f - pivot.Y);

    /// <summary>Shelf packing, tallest first: one texture for most of what a frame draws, so it draws in few batches.</summary>
    void Pack(List<ArtRecipe> recipes, PixelImage?[] painted, List<int> packed, (int page, int x, int y)[] slots)
    {
        packed.Sort((a, b) => Size(recipes[b], painted[b]).h.CompareTo(Size(recipes[a], painted[a]).h));
        PixelImage? page = null;
        Texture2D? tex = null;
        int x = 0, y = 0, shelf = 0;
        foreach (int i in packed)
        {
            var (key, _, pivot, _) = recipes[i];
            var (iw, ih) = Size(recipes[i], painted[i]);
            int w = iw + Padding * 2, h = ih + Padding * 2;
            if (page != null && x + w > PageSize) { x = 0; y += shelf; shelf = 0; }
            if (page == null || y + h > PageSize)
            {
                page = new PixelImage(PageSize, PageSize);
                tex = Made(new Texture2D(page, $"atlas/{_pages.Count}") { releaseAfterUpload = true });
                _pages.Add(tex);
                x = 0; y = 0; shelf = 0;
            }
            slots[i] = (_pages.Count - 1, x + Padding, y + Padding);
            if (painted[i] is { } img) Blit(img, page, x + Padding, y + Padding);
            var sprite = new Platform.Rendering.Sprite(tex!, new RectInt(x + Padding, y + Padding, iw, ih), Flip(pivot), ArtScale.PixelsPerUnit, key);
            if (Outlined.Contains(key)) sprite.outline = SpriteOutline.Measure(painted[i]!, new RectInt(0, 0, iw, ih));
            if (!_sprites.TryAdd(key, sprite)) throw new InvalidOperationException($"picture key '{key}' is listed twice");
            x += w;
            shelf = Math.Max(shelf, h);
        }
    }

    static void Blit(PixelImage src, PixelImage dst, int ox, int oy)
    {
        for (int row = 0; row < src.Height; row++)
            Array.Copy(src.Pixels, row * src.Width, dst.Pixels, (oy + row) * dst.Width + ox, src.Width);
    }

    /// <summary>Runs every recipe once (a few hundred milliseconds); the sounds are made beside the pictures.</summary>
    public static GameAssets Build()
    {
        var assets = Start();
        assets.PaintRest().GetAwaiter().GetResult();
        return assets;
    }

    /// <summary>Everything a scene's build needs: the sounds, and every picture's sprite, placed from the pictures' sizes.
    /// The pictures whose size is known without painting them (the outfits' frames, most of the art) are painted later,
    /// straight into their places (<see cref="PaintRest"/>); the others are painted here.</summary>
    public static GameAssets Start()
    {
        var sounds = Task.Run(SoundBank.Build);
        var recipes = ArtBook.Recipes();
        var painted = new PixelImage?[recipes.Count];
        var now = new List<int>();
        var later = new List<int>();
        for (int i = 0; i < recipes.Count; i++)
        {
            var r = recipes[i];
            // Measured pictures (strips, outlines) and those with a texture of their own are needed whole to be placed.
            bool placedUnpainted = r.Size is { } size && !OwnsTexture(r.Key, size) && !Outlined.Contains(r.Key);
            (placedUnpainted ? later : now).Add(i);
        }
        Parallel.For(0, now.Count, ArtBook.SideBySide, j => painted[now[j]] = recipes[now[j]].Paint());
        var assets = new GameAssets(recipes, painted, later, out var slots);
        var pages = assets._pages;
        assets._paintRest = () =>
        {
            // In batches, each one's scratch given back before the next: a window's first frames have made their own
            // buffers by now, and the whole painting's scratch on top of them was the start's peak of memory.
            for (int from = 0; from < later.Count; from += RestBatch)
            {
                if (from > 0) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
                Parallel.For(from, Math.Min(later.Count, from + RestBatch), ArtBook.SideBySide, j =>
                {
                    int i = later[j];
                    var (page, x, y) = slots[i];
                    Blit(recipes[i].Paint(), pages[page].image, x, y);
                });
            }
        };
        assets.sounds = sounds.GetAwaiter().GetResult();
        return assets;
    }

    /// <summary>For a run without a window: nothing uploads the pictures or plays the music's samples, so no copy of them
    /// is kept (tens of megabytes). The sizes and the music's length stay; the effects are small and kept.</summary>
    /// <remarks>The pictures not painted yet are then never painted: nothing would ever read them.</remarks>
    public void ReleaseUnplayed()
    {
        lock (_restGate)
        {
            _rest ??= Task.CompletedTask;
            _paintRest = null;
        }
        _rest.GetAwaiter().GetResult();
        foreach (var t in _textures) t.ReleaseImage();
        sounds.Music.ReleaseSamples();
    }

    public Sprite Sprite(string key) =>
        _sprites.TryGetValue(key, out var s) ? s : throw new KeyNotFoundException($"no sprite '{key}'");

    public AudioClip Clip(string name) => sounds.Get(name);
    public AudioClip music => sounds.Music;
}
