using DeepDive.Art;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Rendering;
using DeepDive.Sound;

namespace DeepDive.Scenes;

/// <summary>The pictures and sounds the game makes at start-up, as textures, sprites and clips the scene uses.</summary>
public sealed class GameAssets
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public ArtBook art { get; }
    public SoundBank sounds { get; }

    GameAssets(ArtBook art, SoundBank sounds)
    {
        this.art = art;
        this.sounds = sounds;
        foreach (var key in art.Keys)
        {
            var entry = art[key];
            var tex = new Texture2D(entry.Image, key);
            // Art pivots count rows from the top; sprite pivots count from the bottom.
            var pivot = new System.Numerics.Vector2(entry.Pivot.X, 1f - entry.Pivot.Y);
            _sprites[key] = DeepDive.Platform.Rendering.Sprite.Whole(tex, ArtScale.PixelsPerUnit, pivot, key);
        }
    }

    /// <summary>Runs every recipe once (a few hundred milliseconds).</summary>
    public static GameAssets Build() => new(ArtBook.Build(), SoundBank.Build());

    public Sprite Sprite(string key) =>
        _sprites.TryGetValue(key, out var s) ? s : throw new KeyNotFoundException($"no sprite '{key}'");

    public AudioClip Clip(string name) => sounds.Get(name);
    public AudioClip music => sounds.Music;
}
