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
    /// <summary>The backend re-uploads when this differs from what it uploaded.</summary>
    public int version { get; private set; }

    public void MarkChanged() => version++;

    /// <summary>Swaps in a new image (video frames, downloaded icons).</summary>
    public void Replace(PixelImage newImage)
    {
        _image = newImage;
        width = newImage.Width;
        height = newImage.Height;
        version++;
    }

    /// <summary>Lets go of the pixels where nothing will upload them (a run without a window); the size stays.</summary>
    public void ReleaseImage() => _image = null;
}
