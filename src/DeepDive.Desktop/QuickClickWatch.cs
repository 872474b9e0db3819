using System.Runtime.InteropServices;

namespace DeepDive.Desktop;

/// <summary>
/// Sees the left-button clicks the window's own input misses: raylib keeps only the button's state at each
/// frame, so a press and a release that both come between two frames (a touchpad tap, a scripted click) leave
/// no trace there. XInput 2's raw events, on a connection of our own, report every press and release. Without
/// X or XInput 2 there is no watch, and such clicks stay as short as they were.
/// </summary>
internal sealed unsafe class QuickClickWatch : IDisposable
{
    const int GenericEvent = 35;
    const int RawButtonPress = 15, RawButtonRelease = 16;
    const int AllMasterDevices = 1;
    const int LeftButton = 1;
    const int EventBytes = 24 * 8; // an XEvent: 24 longs

    // Offsets in an XGenericEventCookie and in the XIRawEvent it points to (LP64).
    const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48, RawDetail = 56;

    readonly nint _x11, _xi, _display, _event;
    readonly int _opcode;
    readonly delegate* unmanaged<nint, int> _pending;
    readonly delegate* unmanaged<nint, nint, int> _nextEvent;
    readonly delegate* unmanaged<nint, nint, int> _getEventData;
    readonly delegate* unmanaged<nint, nint, void> _freeEventData;
    readonly delegate* unmanaged<nint, int> _close;
    bool _pressed;

    QuickClickWatch(nint x11, nint xi, nint display, int opcode)
    {
        _x11 = x11;
        _xi = xi;
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<nint, nint, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<nint, nint, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<nint, nint, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        _event = Marshal.AllocHGlobal(EventBytes);
    }

    /// <summary>A watch on the display the window is on, or null where there is none to be had.</summary>
    public static QuickClickWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) { NativeLibrary.Free(x11); return null; }
        nint display = 0;
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            display = open(0);
            if (display == 0 || !SelectRawButtons(x11, xi, display, out int opcode))
            {
                if (display != 0) ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
                NativeLibrary.Free(xi);
                NativeLibrary.Free(x11);
                return null;
            }
            return new QuickClickWatch(x11, xi, display, opcode);
        }
        catch (EntryPointNotFoundException)
        {
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    static bool SelectRawButtons(nint x11, nint xi, nint display, out int opcode)
    {
        opcode = 0;
        var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        var rootOf = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
        var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
        var selectEvents = (delegate* unmanaged<nint, nuint, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

        int op, firstEvent, firstError;
        fixed (byte* name = "XInputExtension\0"u8)
            if (queryExtension(display, name, &op, &firstEvent, &firstError) == 0) return false;
        // 2.1 or later: raw events come whoever holds a grab.
        int major = 2, minor = 2;
        if (queryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1)) return false;

        byte* mask = stackalloc byte[4];
        mask[0] = mask[1] = mask[2] = mask[3] = 0;
        mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
        mask[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
        // An XIEventMask: device id, mask length, mask pointer.
        byte* eventMask = stackalloc byte[16];
        *(int*)eventMask = AllMasterDevices;
        *(int*)(eventMask + 4) = 4;
        *(byte**)(eventMask + 8) = mask;
        if (selectEvents(display, rootOf(display), eventMask, 1) != 0) return false;
        flush(display);
        opcode = op;
        return true;
    }

    /// <summary>Whether a whole left click (a press, then its release) has come since the last call.</summary>
    public bool TakeClick()
    {
        bool click = false;
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + CookieExtension) != _opcode) continue;
            if (_getEventData(_display, _event) == 0) continue;
            int type = *(int*)(_event + CookieEvtype);
            nint raw = *(nint*)(_event + CookieData);
            if (raw != 0 && *(int*)(raw + RawDetail) == LeftButton)
            {
                if (type == RawButtonPress) _pressed = true;
                else if (type == RawButtonRelease && _pressed) { _pressed = false; click = true; }
            }
            _freeEventData(_display, _event);
        }
        return click;
    }

    public void Dispose()
    {
        _close(_display);
        Marshal.FreeHGlobal(_event);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }
}
