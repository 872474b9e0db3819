namespace DeepDive.Platform.Rendering;

/// <summary>A texture made from a pixel image; bump <see cref="version"/> after changing the pixels.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(PixelImage image, string name = "") : base(image.Width, image.Height)
    {
        this.image = image;
        this.name = name;
    }

    public PixelImage image { get; private set; }
    /// <summary>The backend re-uploads when this differs from what it uploaded.</summary>
    public int version { get; private set; }

    public void MarkChanged() => version++;

    /// <summary>Swaps in a new image (video frames, downloaded icons).</summary>
    public void Replace(PixelImage newImage)
    {
        image = newImage;
        width = newImage.Width;
        height = newImage.Height;
        version++;
    }
}
