using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DeepDive.Platform.Diagnostics;
using Raylib_cs;

namespace DeepDive.Desktop;

/// <summary>Keeps the native libraries' own lines (raylib's INFO and WARNING, ALSA's complaints about a missing sound
/// card) off the terminal: raylib's go to the log, ALSA's are dropped. --verbose leaves both as they were.</summary>
public static unsafe class NativeChatter
{
    static bool _quiet;

    public static void Quiet(bool verbose)
    {
        if (verbose || _quiet) return;
        _quiet = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.All);
        Raylib.SetTraceLogCallback(&RaylibLine);
        try
        {
            snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&AlsaLine);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing of it to quiet.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void RaylibLine(int level, sbyte* format, sbyte* args)
    {
        const int Size = 512;
        byte* buffer = stackalloc byte[Size];
        if (vsnprintf(buffer, Size, format, args) < 0) return;
        string line = "raylib: " + Marshal.PtrToStringUTF8((IntPtr)buffer);
        Debug.Write(LogLevel.Info, line);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void AlsaLine(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    static extern int snd_lib_error_set_handler(IntPtr handler);
}
