namespace DeepDive.Platform.UI;

/// <summary>The size in pixels the interface is laid out for; the backend sets it to the internal render size each frame.</summary>
public static class UIScreen
{
    public const int defaultWidth = 1280;
    public const int defaultHeight = 720;

    static int _width = defaultWidth;
    static int _height = defaultHeight;

    public static int width { get => _width; set => _width = Math.Max(1, value); }
    public static int height { get => _height; set => _height = Math.Max(1, value); }

    /// <summary>The whole screen in pixels, origin lower-left.</summary>
    public static UIRect rect => new(0, 0, _width, _height);

    internal static void Reset() { _width = defaultWidth; _height = defaultHeight; }
}
