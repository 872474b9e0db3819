namespace DeepDive.Platform.Diagnostics;

/// <summary>A destination for debug log lines; the message arrives exactly as the game wrote it.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
