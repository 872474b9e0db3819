using System.Text.RegularExpressions;

namespace DeepDive.Platform.Diagnostics;

/// <summary>Writes log lines to the console: information to stdout, warnings and errors to stderr. Control
/// characters are escaped as in the log file, so no text from outside can move the cursor, retitle the window or
/// clear the screen.</summary>
public sealed partial class ConsoleLogSink(TextWriter? output = null, TextWriter? errors = null) : ILogSink
{
    // Repeated lines (the probe's every ten seconds, offline's notices, which take turns) reuse their plain form
    // instead of allocating a new one each time.
    const int Remembered = 8;
    readonly string?[] _messages = new string?[Remembered], _plains = new string?[Remembered];
    int _next;

    public void Write(LogLevel level, string message)
    {
        var writer = level == LogLevel.Info ? output ?? Console.Out : errors ?? Console.Error;
        writer.WriteLine(PlainOf(message));
    }

    string PlainOf(string message)
    {
        for (int i = 0; i < Remembered; i++)
            if (ReferenceEquals(_messages[i], message)) return _plains[i]!;
        var plain = LogText.Escape(Plain(message));
        _messages[_next] = message;
        _plains[_next] = plain;
        _next = (_next + 1) % Remembered;
        return plain;
    }

    /// <summary>The message without its rich-text tags: a terminal shows them as noise (the log file keeps them).</summary>
    public static string Plain(string message) =>
        message.IndexOf('<') < 0 ? message : RichTags().Replace(message, "");

    [GeneratedRegex(@"</?(?:color|b|i|size)(?:=[^<>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex RichTags();
}
