/*
 * Runs the game in the test process with no display and compares what reached the terminal with
 * what reached the log file. Console output and errors go into one StringWriter, and the log is
 * read from the data folder after the run. Environment, console, statics and log sinks belong to
 * the whole process, so the finally block restores them even when the run fails.
 */
using DeepDive.Desktop;
using DeepDive.Platform.Diagnostics;

namespace DeepDive.Tests.Desktop;

/// <summary>What a run without a display leaves on the terminal and in its log.</summary>
public class TerminalTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_reach_the_log_and_only_with_verbose_the_terminal_and_the_no_display_message_always_shows(bool verbose)
    {
        DeepDive.GameStatics.ResetAll();
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var dir = Directory.CreateTempSubdirectory("dd-terminal").FullName;
        TextWriter oldOut = Console.Out, oldErr = Console.Error;
        var terminal = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetOut(terminal);
            Console.SetError(terminal);
            // Created after the console is redirected, so its lines land in the StringWriter even
            // if it takes hold of the writers at construction.
            Debug.ReplaceConsole(new TerminalLogSink(verbose));
            // The language is fixed because the message is matched in English below, and --offline
            // brings the "no server is started" line.
            var o = Options.Parse(["--frames", "1", "--offline", "--lang", "en", "--data-dir", dir], out _)!;
            Assert.Equal(2, Game.Run(o));
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            DeepDive.GameStatics.ResetAll();
            Debug.ResetSinks();
        }
        string shown = terminal.ToString();
        // Has to be read before the folder is deleted on the next line.
        string log = File.ReadAllText(Path.Combine(dir, "deepdive.log"));
        Directory.Delete(dir, true);
        Assert.Contains("needs a display", shown);
        // The window is made before the scene is built: without a display the run ends before the scene's own lines.
        foreach (var debugLine in new[] { "no server is started", "DeepDive starting" })
        {
            Assert.Contains(debugLine, log);
            // Works in both directions: with verbose the line must be on the terminal, without it
            // the line must be absent.
            Assert.Equal(verbose, shown.Contains(debugLine));
        }
    }
}
