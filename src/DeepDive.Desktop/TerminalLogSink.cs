using DeepDive.Platform.Diagnostics;

namespace DeepDive.Desktop;

/// <summary>The terminal shows what a player can act on (warnings and errors); the log file keeps everything.
/// With --verbose every line reaches the terminal too.</summary>
public sealed class TerminalLogSink(bool verbose) : ILogSink
{
    readonly ConsoleLogSink _console = new();

    public bool Shows(LogLevel level) => verbose || level != LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (Shows(level)) _console.Write(level, message);
    }
}
