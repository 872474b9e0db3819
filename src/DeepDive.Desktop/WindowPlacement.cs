namespace DeepDive.Desktop;

/// <summary>
/// Where a remembered window may go on the current monitor: a size that does not fit falls back to the
/// default (itself shrunk to the monitor if need be), and the place is clamped so the whole window is on it.
/// </summary>
public static class WindowPlacement
{
    public static (int width, int height, int? x, int? y) Fit(int width, int height, int? x, int? y,
        int monitorX, int monitorY, int monitorWidth, int monitorHeight, int defaultWidth, int defaultHeight, int minWidth, int minHeight)
    {
        if (monitorWidth < minWidth || monitorHeight < minHeight) return (defaultWidth, defaultHeight, null, null);
        if (width > monitorWidth || height > monitorHeight || width < minWidth || height < minHeight)
        {
            width = Math.Clamp(defaultWidth, minWidth, monitorWidth);
            height = Math.Clamp(defaultHeight, minHeight, monitorHeight);
        }
        if (x is int px && y is int py)
        {
            x = (int)Math.Clamp((long)px, monitorX, (long)monitorX + monitorWidth - width);
            y = (int)Math.Clamp((long)py, monitorY, (long)monitorY + monitorHeight - height);
        }
        else (x, y) = (null, null);
        return (width, height, x, y);
    }
}
