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

    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly List<Texture2D> _pages = new();
    readonly List<Texture2D> _textures = new();

    public SoundBank sounds { get; }
    public int atlasPages => _pages.Count;
    /// <summary>Every texture made here, atlas pages and pictures of their own: a window uploads them all before its
    /// first frame. None changes after it is made, so each lets go of its pixels once uploaded.</summary>
    public IReadOnlyList<Texture2D> textures => _textures;

    // The book is needed only while packing: its pictures then live on in the textures and atlas pages.
    GameAssets(ArtBook art, SoundBank sounds)
    {
        this.sounds = sounds;
        var packed = new List<string>();
        foreach (var key in art.Keys)
        {
            var entry = art[key];
            if (OwnTexture.Contains(key) || entry.Image.Width > PageSize / 2 || entry.Image.Height > PageSize / 2)
            {
                var sprite = Platform.Rendering.Sprite.Whole(Made(new Texture2D(entry.Image, key) { releaseAfterUpload = true }),
                    ArtScale.PixelsPerUnit, Flip(entry.Pivot), key);
                // Strips span the view: the renderer trims them to the rows they show in and skips what their opaque rows hide.
                if (OwnTexture.Contains(key))
                {
                    sprite.rows = SpriteRows.Measure(entry.Image, sprite.rect);
                    sprite.column = SpriteColumn.Measure(entry.Image, sprite.rect);
                }
                _sprites[key] = sprite;
            }
            else packed.Add(key);
        }
        Pack(art, packed);
    }

    Texture2D Made(Texture2D texture)
    {
        _textures.Add(texture);
        return texture;
    }

    // Art pivots count rows from the top; sprite pivots count from the bottom.
    static Vector2 Flip(Vector2 pivot) => new(pivot.X, 1f - pivot.Y);

    /// <summary>Shelf packing, tallest first: one texture for most of what a frame draws, so it draws in few batches.</summary>
    void Pack(ArtBook art, List<string> keys)
    {
        keys.Sort((a, b) => art.Image(b).Height.CompareTo(art.Image(a).Height));
        PixelImage? page = null;
        Texture2D? tex = null;
        int x = 0, y = 0, shelf = 0;
        foreach (var key in keys)
        {
            var img = art.Image(key);
            int w = img.Width + Padding * 2, h = img.Height + Padding * 2;
            if (page != null && x + w > PageSize) { x = 0; y += shelf; shelf = 0; }
            if (page == null || y + h > PageSize)
            {
                page = new PixelImage(PageSize, PageSize);
                tex = Made(new Texture2D(page, $"atlas/{_pages.Count}") { releaseAfterUpload = true });
                _pages.Add(tex);
                x = 0; y = 0; shelf = 0;
            }
            Blit(img, page, x + Padding, y + Padding);
            var sprite = new Platform.Rendering.Sprite(tex!, new RectInt(x + Padding, y + Padding, img.Width, img.Height), Flip(art.Pivot(key)), ArtScale.PixelsPerUnit, key);
            if (Outlined.Contains(key)) sprite.outline = SpriteOutline.Measure(img, new RectInt(0, 0, img.Width, img.Height));
            _sprites[key] = sprite;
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
        var sounds = Task.Run(SoundBank.Build);
        var art = ArtBook.Build();
        return new(art, sounds.GetAwaiter().GetResult());
    }

    /// <summary>For a run without a window: nothing uploads the pictures or plays the music's samples, so no copy of them
    /// is kept (tens of megabytes). The sizes and the music's length stay; the effects are small and kept.</summary>
    public void ReleaseUnplayed()
    {
        foreach (var t in _textures) t.ReleaseImage();
        sounds.Music.ReleaseSamples();
    }

    public Sprite Sprite(string key) =>
        _sprites.TryGetValue(key, out var s) ? s : throw new KeyNotFoundException($"no sprite '{key}'");

    public AudioClip Clip(string name) => sounds.Get(name);
    public AudioClip music => sounds.Music;
}
