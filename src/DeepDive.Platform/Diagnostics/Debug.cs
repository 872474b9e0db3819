namespace DeepDive.Platform.Diagnostics;

/// <summary>The debug log: every line goes, verbatim, to each registered sink (the console by default).</summary>
public static class Debug
{
    private static readonly object gate = new();
    // Copied on change so that logging walks a stable array without locking or allocating.
    private static ILogSink[] sinks = { new ConsoleLogSink() };

    public static void Log(string message) => Write(LogLevel.Info, message);

    public static void LogWarning(string message) => Write(LogLevel.Warning, message);

    public static void LogError(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception thrown by a hook or routine: logged as an error, the frame goes on.</summary>
    public static void LogException(string where, Exception e) => Write(LogLevel.Error, $"{where}: {e}");

    public static void Write(LogLevel level, string message)
    {
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (Exception)
            {
                // A broken sink must not turn a log line into a crash.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            var next = new ILogSink[sinks.Length + 1];
            sinks.CopyTo(next, 0);
            next[^1] = sink;
            Volatile.Write(ref sinks, next);
        }
    }

    public static bool RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            int index = Array.IndexOf(sinks, sink);
            if (index < 0) return false;
            var next = new ILogSink[sinks.Length - 1];
            Array.Copy(sinks, 0, next, 0, index);
            Array.Copy(sinks, index + 1, next, index, sinks.Length - index - 1);
            Volatile.Write(ref sinks, next);
            return true;
        }
    }

    /// <summary>Back to the console sink alone.</summary>
    public static void ResetSinks()
    {
        lock (gate) Volatile.Write(ref sinks, new ILogSink[] { new ConsoleLogSink() });
    }

    /// <summary>Puts <paramref name="terminal"/> where the console sink was (a host that filters what the terminal shows).</summary>
    public static void ReplaceConsole(ILogSink terminal)
    {
        lock (gate)
        {
            var next = (ILogSink[])sinks.Clone();
            for (int i = 0; i < next.Length; i++)
                if (next[i] is ConsoleLogSink) next[i] = terminal;
            Volatile.Write(ref sinks, next);
        }
    }

    /// <summary>Starts collecting log lines; use with <c>using</c> so the capture ends with its scope.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        AddSink(capture);
        return capture;
    }
}
