namespace DeepDive.Platform.Rendering;

/// <summary>A picture the backend holds on the graphics card: an image uploaded once, or a render target.</summary>
public abstract class Texture
{
    static int _nextId;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        id = Interlocked.Increment(ref _nextId);
    }

    public int id { get; }

    // Ids only tell textures apart within one run of the game.
    internal static void ResetStatics() => _nextId = 0;
    public int width { get; protected set; }
    public int height { get; protected set; }
    public string name { get; set; } = "";
    /// <summary>Bilinear when true, nearest-neighbour otherwise.</summary>
    public bool smooth { get; set; } = true;
}
