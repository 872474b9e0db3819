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

    public SoundBank sounds { get; }
    public int atlasPages => _pages.Count;
    /// <summary>Every texture made here, atlas pages and pictures of their own: a window uploads them all once they are
    /// painted (see <see cref="PaintRest"/>). None changes after, so each lets go of its pixels once uploaded.</summary>
    public IReadOnlyList<Texture2D> textures => _textures;

    /// <summary>Paints every picture into the place <see cref="Start"/> gave it, and renders the music, on other threads:
    /// until the task completes the textures are not whole and nothing may upload or draw them. Started once, by the
    /// first call.</summary>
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

    /// <summary>The painting, once started (see <see cref="PaintRest"/>).</summary>
    public Task? paintingRest { get { lock (_restGate) return _rest; } }

    // Every sprite is placed from its picture's size, before any is painted: each picture's slot is its texture and corner.
    GameAssets(List<ArtRecipe> recipes, SoundBank sounds, (Texture2D tex, int x, int y)[] slots)
    {
        this.sounds = sounds;
        var packed = new List<int>();
        for (int i = 0; i < recipes.Count; i++)
        {
            var (key, _, pivot, size) = recipes[i];
            if (!OwnsTexture(key, size)) { packed.Add(i); continue; }
            var tex = Made(new Texture2D(new PixelImage(size.w, size.h), key) { releaseAfterUpload = true });
            Add(key, Platform.Rendering.Sprite.Whole(tex, ArtScale.PixelsPerUnit, Flip(pivot), key));
            slots[i] = (tex, 0, 0);
        }
        Pack(recipes, packed, slots);
    }

    void Add(string key, Sprite sprite)
    {
        if (!_sprites.TryAdd(key, sprite)) throw new InvalidOperationException($"picture key '{key}' is listed twice");
    }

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
    void Pack(List<ArtRecipe> recipes, List<int> packed, (Texture2D tex, int x, int y)[] slots)
    {
        packed.Sort((a, b) => recipes[b].Size.h.CompareTo(recipes[a].Size.h));
        Texture2D? tex = null;
        int x = 0, y = 0, shelf = 0;
        foreach (int i in packed)
        {
            var (key, _, pivot, (iw, ih)) = recipes[i];
            int w = iw + Padding * 2, h = ih + Padding * 2;
            if (tex != null && x + w > PageSize) { x = 0; y += shelf; shelf = 0; }
            if (tex == null || y + h > PageSize)
            {
                tex = Made(new Texture2D(new PixelImage(PageSize, PageSize), $"atlas/{_pages.Count}") { releaseAfterUpload = true });
                _pages.Add(tex);
                x = 0; y = 0; shelf = 0;
            }
            slots[i] = (tex, x + Padding, y + Padding);
            Add(key, new Platform.Rendering.Sprite(tex, new RectInt(x + Padding, y + Padding, iw, ih), Flip(pivot), ArtScale.PixelsPerUnit, key));
            x += w;
            shelf = Math.Max(shelf, h);
        }
    }

    static void Blit(PixelImage src, PixelImage dst, int ox, int oy)
    {
        for (int row = 0; row < src.Height; row++)
            Array.Copy(src.Pixels, row * src.Width, dst.Pixels, (oy + row) * dst.Width + ox, src.Width);
    }

    /// <summary>Runs every recipe once (a few hundred milliseconds) and makes the sounds.</summary>
    public static GameAssets Build()
    {
        var assets = Start();
        assets.PaintRest().GetAwaiter().GetResult();
        return assets;
    }

    /// <summary>Everything a scene's build needs, in a few milliseconds: the sound effects, the music's clip (silent until
    /// rendered), and every picture's sprite, placed from the pictures' sizes. The pictures are painted into their places
    /// later (<see cref="PaintRest"/>).</summary>
    public static GameAssets Start()
    {
        var recipes = ArtBook.Recipes();
        var slots = new (Texture2D tex, int x, int y)[recipes.Count];
        var assets = new GameAssets(recipes, SoundBank.Start(), slots);
        assets._paintRest = () =>
        {
            // In batches, each one's scratch given back before the next, and the music (tens of megabytes of its own
            // scratch) after them: a window's first frames have made their own buffers by now, and all of the scratch
            // on top of them was the start's peak of memory.
            for (int from = 0; from < recipes.Count; from += RestBatch)
            {
                if (from > 0) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
                Parallel.For(from, Math.Min(recipes.Count, from + RestBatch), ArtBook.SideBySide, i => assets.PaintInto(recipes[i], slots[i]));
            }
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
            assets.sounds.MakeMusic();
        };
        return assets;
    }

    void PaintInto(in ArtRecipe recipe, (Texture2D tex, int x, int y) slot)
    {
        var img = recipe.Paint();
        Blit(img, slot.tex.image, slot.x, slot.y);
        var sprite = _sprites[recipe.Key];
        // Strips span the view: the renderer trims them to the rows they show in and skips what their opaque rows hide.
        if (OwnTexture.Contains(recipe.Key))
        {
            sprite.rows = SpriteRows.Measure(img, sprite.rect);
            sprite.column = SpriteColumn.Measure(img, sprite.rect);
        }
        if (Outlined.Contains(recipe.Key)) sprite.outline = SpriteOutline.Measure(img, new RectInt(0, 0, img.Width, img.Height));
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
