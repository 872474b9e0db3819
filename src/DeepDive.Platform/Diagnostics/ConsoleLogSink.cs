using System.Text.RegularExpressions;

namespace DeepDive.Platform.Diagnostics;

/// <summary>Writes log lines to the console: information to stdout, warnings and errors to stderr.</summary>
public sealed partial class ConsoleLogSink : ILogSink
{
    // A repeated line (the probe's every ten seconds) reuses its plain form instead of allocating a new one.
    string? _lastMessage, _lastPlain;

    public void Write(LogLevel level, string message)
    {
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        if (!ReferenceEquals(message, _lastMessage)) { _lastPlain = Plain(message); _lastMessage = message; }
        writer.WriteLine(_lastPlain);
    }

    /// <summary>The message without its rich-text tags: a terminal shows them as noise (the log file keeps them).</summary>
    public static string Plain(string message) =>
        message.IndexOf('<') < 0 ? message : RichTags().Replace(message, "");

    [GeneratedRegex(@"</?(?:color|b|i|size)(?:=[^<>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex RichTags();
}
