namespace DeepDive.Platform.Rendering;

/// <summary>A texture made from a pixel image; bump <see cref="version"/> after changing the pixels.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(PixelImage image, string name = "") : base(image.Width, image.Height)
    {
        _image = image;
        this.name = name;
    }

    PixelImage? _image;

    /// <summary>The pixels the backend uploads; gone once <see cref="ReleaseImage"/> let them go.</summary>
    public PixelImage image => _image ?? throw new InvalidOperationException($"texture '{name}' keeps no pixels: they were released");
    public bool hasImage => _image != null;
    /// <summary>Pixels made once and never changed (the start-up art): the backend lets go of them once they are on the GPU.</summary>
    public bool releaseAfterUpload { get; init; }
    /// <summary>The backend re-uploads when this differs from what it uploaded.</summary>
    public int version { get; private set; }

    /// <summary>After changing the pixels; a texture whose pixels were let go has none to change, and says so here
    /// rather than in the next frame's upload.</summary>
    public void MarkChanged()
    {
        if (_image == null) throw new InvalidOperationException($"texture '{name}' was changed after its pixels were released");
        version++;
    }

    /// <summary>Swaps in a new image (video frames, downloaded icons).</summary>
    public void Replace(PixelImage newImage)
    {
        _image = newImage;
        width = newImage.Width;
        height = newImage.Height;
        version++;
    }

    /// <summary>Lets go of the pixels where nothing will upload them again (a run without a window, or once uploaded); the size stays.</summary>
    public void ReleaseImage() => _image = null;
}
