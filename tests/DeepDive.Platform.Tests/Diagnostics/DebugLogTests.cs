/*
 * Exercises the static Debug log and the sinks it passes messages to: captures in memory, a file
 * sink and a console sink. A message given to Debug goes to the sinks registered at that moment,
 * and some tests call a sink's Write directly instead. The list of sinks is shared by the whole
 * process, so it is reset before and after each test. The file and console cases also cover what
 * happens when a sink cannot write and how unsafe text is shown.
 */
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Tests.Storage;

namespace DeepDive.Platform.Tests.Diagnostics;

public sealed class DebugLogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one and clears sinks
    /// left by other classes.
    /// </summary>
    public DebugLogTests() => Debug.ResetSinks();

    public void Dispose() => Debug.ResetSinks();

    [Fact]
    public void CaptureKeepsExactTextsAndLevels()
    {
        using var capture = Debug.Capture();
        Debug.Log("Internet connection is available.");
        Debug.LogWarning("video 7 descargado");
        Debug.LogError("<color=red>No internet connection available.</color>");
        Debug.Log("Version mismatch. 12 vs 10\nñ ¿¡");

        Assert.Equal(new[]
        {
            new LogEntry(LogLevel.Info, "Internet connection is available."),
            new LogEntry(LogLevel.Warning, "video 7 descargado"),
            new LogEntry(LogLevel.Error, "<color=red>No internet connection available.</color>"),
            new LogEntry(LogLevel.Info, "Version mismatch. 12 vs 10\nñ ¿¡"),
        }, capture.Entries);
        Assert.True(capture.Contains(LogLevel.Error, "<color=red>No internet connection available.</color>"));
        Assert.False(capture.Contains(LogLevel.Info, "<color=red>No internet connection available.</color>"));
        // Contains compares the whole text, tags included: the words without their tags do not
        // match, nor does the first message with a small first letter.
        Assert.False(capture.Contains("No internet connection available."));
        Assert.False(capture.Contains("internet connection is available."));
    }

    [Fact]
    public void DisposedCaptureStopsWhileOthersGoOn()
    {
        using var outer = Debug.Capture();
        // Not a using, because it is disposed halfway; its entries must stay readable after that.
        var inner = Debug.Capture();
        Debug.Log("both");
        inner.Dispose();
        Debug.Log("outer only");

        Assert.True(inner.Contains("both"));
        Assert.False(inner.Contains("outer only"));
        Assert.True(outer.Contains("both") && outer.Contains("outer only"));

        // A reset detaches even a capture that has not been disposed.
        Debug.ResetSinks();
        Debug.Log("after reset");
        Assert.False(outer.Contains("after reset"));
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new InvalidOperationException("broken sink");
    }

    [Fact]
    public void ABrokenSinkDoesNotReachTheGameNorTheOtherSinks()
    {
        // Added ahead of the capture, so an exception that ended a pass in order of registration
        // would leave the capture empty.
        Debug.AddSink(new ThrowingSink());
        using var capture = Debug.Capture();
        Debug.LogError("Mixer not found???");
        Assert.True(capture.Contains("Mixer not found???"));
    }

    [Fact]
    public void FileSinkAppendsTimestampedLinesInANewFolder()
    {
        using var folder = new TempFolder();
        // Neither subfolder exists yet; the sink has to create both.
        var path = Path.Combine(folder.Path, "state", "deepdive", "deepdive.log");
        var now = new DateTime(2024, 5, 6, 7, 8, 9, 123, DateTimeKind.Utc);

        using (var sink = new FileLogSink(path, () => now))
        {
            Debug.AddSink(sink);
            Debug.Log("No version info");
            // Taken out before the using disposes it, so Debug never holds a closed sink.
            Debug.RemoveSink(sink);
        }
        // A second sink on the same path stands for a later start: it must append, and its clock
        // is one second on.
        using (var sink = new FileLogSink(path, () => now.AddSeconds(1)))
        {
            sink.Write(LogLevel.Error, "THE CURRENT WIDTH IS: 800, AND CURRENT HEIGHT IS: 600");
        }

        Assert.Equal(
            "2024-05-06T07:08:09.123Z [Info] No version info\n" +
            "2024-05-06T07:08:10.123Z [Error] THE CURRENT WIDTH IS: 800, AND CURRENT HEIGHT IS: 600\n",
            File.ReadAllText(path));
    }

    [Fact]
    public void FileSinkThatCannotOpenItsFileStaysQuiet()
    {
        using var folder = new TempFolder();
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "");
        // A path below a plain file cannot be opened. The constructor must not throw, and the
        // later write is simply dropped.
        using var sink = new FileLogSink(Path.Combine(blocker, "deepdive.log"));

        sink.Write(LogLevel.Info, "dropped");
        Assert.False(sink.IsWriting);
    }

    [Fact]
    public void FileSinkStopsQuietlyWhenAWriteFails()
    {
        // Writes to /dev/full (Linux) fail with "no space left", like a full disk.
        using var sink = new FileLogSink("/dev/full");
        Assert.True(sink.IsWriting);

        // The failure shows as soon as Write returns, so the line must reach the file within the
        // call and not wait in a buffer until Dispose.
        sink.Write(LogLevel.Info, "first");
        Assert.False(sink.IsWriting);
        sink.Write(LogLevel.Info, "second");
    }

    /// <summary>
    /// Known tags vanish, unknown ones stay, and control characters are written out as visible
    /// escapes: a line feed becomes a backslash and an n.
    /// </summary>
    [Theory]
    [InlineData("<color=red>No internet connection available.</color>", "No internet connection available.")]
    [InlineData("<b>Bold</b> and <i>slanted</i> at <size=40>40</size>", "Bold and slanted at 40")]
    [InlineData("a < b and b > c, <unknown> tags stay", "a < b and b > c, <unknown> tags stay")]
    // Text from a server or a file: no escape sequence reaches the terminal (a title, a cleared screen), as in the log file.
    [InlineData("Refused \"Evil\u001b]0;owned\u0007\u001b[2J\u009b1m\"", "Refused \"Evil\\u001B]0;owned\\u0007\\u001B[2J\\u009B1m\"")]
    [InlineData("two\nlines<color=red>\r</color>", "two\\nlines\\r")]
    public void TheTerminalShowsMessagesWithoutTheirRichTextTags(string message, string shown)
    {
        // Console.Error belongs to the whole process, so the old writer is put back in a finally,
        // even when the sink throws.
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { new ConsoleLogSink().Write(LogLevel.Error, message); }
        finally { Console.SetError(old); }
        Assert.Equal(shown + Environment.NewLine, err.ToString());
    }
}
