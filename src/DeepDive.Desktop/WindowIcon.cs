using DeepDive.Art;
using DeepDive.Platform;
using Raylib_cs;

namespace DeepDive.Desktop;

/// <summary>Puts the game's own icon on the window (taskbar, switcher) and writes it as a PNG for menu entries.</summary>
public static class WindowIcon
{
    public const int WindowSize = 64;

    /// <summary>The window's icon, painted (about 40 ms: on another thread while the window is made).</summary>
    public static DeepDive.Platform.Rendering.PixelImage Paint() => AppIconArt.Draw(WindowSize);

    public static unsafe void Apply(DeepDive.Platform.Rendering.PixelImage icon)
    {
        fixed (Color32* p = icon.Pixels)
            Raylib.SetWindowIcon(AsImage(icon, p)); // the window system copies the pixels
    }

    /// <summary>Writes the icon at <paramref name="size"/> px as a PNG; false when it could not be written.</summary>
    public static unsafe bool WritePng(string path, int size)
    {
        var icon = AppIconArt.Draw(size);
        fixed (Color32* p = icon.Pixels)
            return Raylib.ExportImage(AsImage(icon, p), path);
    }

    static unsafe Image AsImage(DeepDive.Platform.Rendering.PixelImage img, Color32* p) => new()
    {
        Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
