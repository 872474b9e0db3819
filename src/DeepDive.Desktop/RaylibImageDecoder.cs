using DeepDive.Platform;
using DeepDive.Platform.Rendering;
using Raylib_cs;

namespace DeepDive.Desktop;

/// <summary>Decodes downloaded icons with raylib's image loader (any thread: it touches no GPU); pictures larger than an icon needs are refused by their header.</summary>
public static class RaylibImageDecoder
{
    /// <summary>An icon is shown at a few hundred pixels; anything beyond this is not an icon.</summary>
    public const int MaxSide = ImageHeader.MaxSide;

    public static unsafe PixelImage? Decode(byte[] data)
    {
        string? type = data.Length >= 8 && data[0] == 0x89 && data[1] == 'P' ? ".png"
            : data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 ? ".jpg"
            : null;
        if (type == null) return null;
        // The claimed size is read before decoding, so a tiny file cannot ask for gigabytes.
        if (ImageHeader.Problem(data) != null) return null;
        var image = Raylib.LoadImageFromMemory(type, data);
        try
        {
            if (image.Data == null || image.Width < 1 || image.Height < 1 || image.Width > MaxSide || image.Height > MaxSide) return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var result = new PixelImage(image.Width, image.Height);
            var src = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            for (int i = 0, p = 0; i < result.Pixels.Length; i++, p += 4)
                result.Pixels[i] = new Color32(src[p], src[p + 1], src[p + 2], src[p + 3]);
            return result;
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }
}
