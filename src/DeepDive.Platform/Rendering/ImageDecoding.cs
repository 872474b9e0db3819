namespace DeepDive.Platform.Rendering;

/// <summary>Where downloaded pictures are decoded; the host installs its decoder. Without one, nothing decodes.</summary>
public static class ImageDecoding
{
    /// <summary>Decodes PNG or JPEG bytes into pixels, top row first; null when they are not a picture it reads.</summary>
    public static Func<byte[], PixelImage?>? decode;

    internal static void ResetStatics() => decode = null;
}
