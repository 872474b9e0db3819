namespace DeepDive.Platform.Rendering;

/// <summary>The screen as the game sees it. On the desktop the resolution is the internal render size.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    /// <summary>The window's own size in pixels (the render is letterboxed into it).</summary>
    public static int windowWidth { get; internal set; } = 1280;
    public static int windowHeight { get; internal set; } = 720;
    /// <summary>-1 lets the host choose; any other value caps the frame rate.</summary>
    public static int targetFrameRate { get; set; } = -1;
    /// <summary>0: no sync; 1: cap at the display's refresh rate.</summary>
    public static int vSyncCount { get; set; } = 1;
    public static bool fullScreen { get; set; }
    /// <summary>Counts resolution changes, so the host can rebuild what depends on it.</summary>
    public static int resolutionVersion { get; private set; }

    public static void SetResolution(int w, int h)
    {
        w = Math.Clamp(w, 16, 8192);
        h = Math.Clamp(h, 16, 8192);
        if (w == width && h == height) return;
        width = w;
        height = h;
        resolutionVersion++;
    }

    /// <summary>Sets the window size the host reports (the host and tests call this).</summary>
    public static void SetWindowSize(int w, int h) { windowWidth = Math.Max(1, w); windowHeight = Math.Max(1, h); }

    internal static void Reset()
    {
        width = 1280; height = 720; windowWidth = 1280; windowHeight = 720;
        targetFrameRate = -1; vSyncCount = 1; fullScreen = false; resolutionVersion = 0;
    }
}
