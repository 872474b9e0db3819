using System.Runtime.InteropServices;

namespace DeepDive.Desktop;

/// <summary>
/// Tells before the window is made whether there is a display to make it on: raylib carries on after its
/// platform layer fails and then crashes, so a stale DISPLAY (or only a Wayland one) is caught here.
/// </summary>
public static class DisplayCheck
{
    // The check's connection is held until the window has its own: an X server whose last client leaves resets
    // itself and, for that moment, refuses new clients, the window's among them (and raylib then crashes).
    static nint _x11, _held;

    public const string NoDisplayLine =
        "DeepDive needs a display it can open (DISPLAY is not set, or no X server answers there). Use --headless to run without a window.";

    /// <summary>Null when a window can be opened; otherwise the reason, as one line.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // The window is made through X11 (Xwayland under Wayland), so DISPLAY is what counts.
        if (string.IsNullOrEmpty(display)) return NoDisplayLine;
        if (_held != 0) return null;
        return CanOpen(display) ? null : NoDisplayLine;
    }

    /// <summary>Lets the check's connection go: call once the window is made (or could not be).</summary>
    public static void Release()
    {
        if (_held == 0) return;
        unsafe { ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay"))(_held); }
        NativeLibrary.Free(_x11);
        _held = 0;
        _x11 = 0;
    }

    static bool CanOpen(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out _))
                return false;
            unsafe
            {
                var name = Marshal.StringToCoTaskMemUTF8(display);
                try
                {
                    nint d = ((delegate* unmanaged<nint, nint>)open)(name);
                    if (d == 0) return false;
                    (_x11, _held) = (x11, d);
                    return true;
                }
                finally
                {
                    Marshal.FreeCoTaskMem(name);
                }
            }
        }
        finally
        {
            if (_held == 0) NativeLibrary.Free(x11);
        }
    }
}
