/*
 * Uses throwaway shell scripts in place of real programs to check which xdg-open, ffprobe and
 * ffmpeg get run, and where an opener's output goes. Scripts live under a temporary root and write
 * a marker file when they run, so a test learns what was launched by looking for its marker. PATH
 * and the working folder belong to the whole process: the fields record them before a test changes
 * them, and Dispose puts them back.
 */
using DeepDive.Platform.Diagnostics;
using DeepDive.Desktop;
using DeepDive.Services;

namespace DeepDive.Tests.Desktop;

public sealed class SystemUrlOpenerTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("dd-opener").FullName;
    readonly string? path = Environment.GetEnvironmentVariable("PATH");
    readonly string cwd = Environment.CurrentDirectory;

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", path);
        // Leaves the temporary tree before it is deleted, since tests make a folder inside it the
        // working folder.
        Environment.CurrentDirectory = cwd;
        Directory.Delete(root, true);
    }

    /// <summary>
    /// The script writes each argument on its own line, so an address split at "&amp;" or an extra
    /// argument would change the marker's text.
    /// </summary>
    string Plant(string folder, string marker)
    {
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "xdg-open");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{marker}'\n");
        // A newly written file has no execute bit, and Windows does not support setting Unix
        // modes.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    [Fact]
    public void A_planted_opener_in_the_working_folder_never_runs_and_the_real_one_gets_the_one_address()
    {
        var work = Path.Combine(root, "work");
        var planted = Path.Combine(root, "planted-ran");
        var real = Path.Combine(root, "real-ran");
        Plant(work, planted);
        Plant(Path.Combine(root, "bin"), real);
        Environment.CurrentDirectory = work;
        // Empty and relative entries both mean the working folder to a naive search.
        Environment.SetEnvironmentVariable("PATH", ":.:work:" + Path.Combine(root, "bin"));

        new SystemUrlOpener().Open(new Uri("https://example.org/board?a=1&b=2"));

        // The shell creates the marker before printf fills it, so existence alone could give an
        // empty read; the final newline shows the line is complete.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(real) && File.ReadAllText(real).EndsWith('\n'), TimeSpan.FromSeconds(30)));
        Assert.Equal("https://example.org/board?a=1&b=2\n", File.ReadAllText(real));
        Assert.False(File.Exists(planted));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_planted_ffprobe_or_ffmpeg_in_the_working_folder_never_runs_the_decoder_finds_the_real_ones()
    {
        var work = Path.Combine(root, "work");
        var planted = Path.Combine(root, "planted-ran");
        Directory.CreateDirectory(work);
        foreach (var name in new[] { "ffprobe", "ffmpeg" })
        {
            var script = Path.Combine(work, name);
            // Both scripts append to one marker, so either of them running is enough to fail the
            // test.
            File.WriteAllText(script, $"#!/bin/sh\necho {name} >> '{planted}'\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Environment.CurrentDirectory = work;
        // The original PATH stays at the end, so the installed ffprobe and ffmpeg can still be
        // found after the planted folder's entries.
        Environment.SetEnvironmentVariable("PATH", ":.:work:" + path);
        var trailer = Path.Combine(DeepDive.Server.MakerServer.DefaultContentRoot, "Media", "TRAILER_CoralRush_ENGLISH.mp4");

        Assert.Null(DeepDive.Desktop.Video.FfmpegVideoDecoder.CheckPlayable(trailer));
        using (var decoder = new DeepDive.Desktop.Video.FfmpegVideoDecoder())
        {
            decoder.Open(trailer);
            Assert.True(SpinWait.SpinUntil(() => decoder.state != DeepDive.Platform.Video.VideoDecoderState.Preparing, TimeSpan.FromSeconds(20)));
            Assert.Equal(DeepDive.Platform.Video.VideoDecoderState.Ready, decoder.state);
        }
        Assert.True(Path.IsPathFullyQualified(DeepDive.Desktop.Video.FfmpegVideoDecoder.ffprobePath!));
        Assert.False(File.Exists(planted), "a program planted in the working folder ran");
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_opener_s_and_the_browser_s_own_output_never_reaches_the_player_s_terminal()
    {
        var where = Path.Combine(root, "fds");
        // The script asks for /proc/$$ because readlink runs inside $(...), where its own stdout
        // is the substitution's pipe.
        var opener = Path.Combine(root, "noisy-open");
        // Where the opener's output goes: a pipe of the game's own, not the game's terminal.
        File.WriteAllText(opener, $"#!/bin/sh\necho 'browser noise'; echo 'more noise' >&2\nout=$(readlink /proc/$$/fd/1); err=$(readlink /proc/$$/fd/2)\nprintf '%s\\n%s\\n' \"$out\" \"$err\" > '{where}.tmp'; mv '{where}.tmp' '{where}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        new SystemUrlOpener(opener).Open(new Uri("https://example.org/"));

        // The script renames a finished temporary file to this name, so once it exists both lines
        // are there.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(where), TimeSpan.FromSeconds(30)));
        var targets = File.ReadAllLines(where);
        // Gives a descriptor's target, such as "pipe:[123]" or a terminal device. A test runner
        // may itself have piped output, so the "pipe:" prefix alone would not show that the
        // opener's pipe is a different one.
        string Own(int fd) => new FileInfo($"/proc/self/fd/{fd}").LinkTarget ?? "";
        Assert.Equal(2, targets.Length);
        Assert.All(targets, t => Assert.StartsWith("pipe:", t));
        Assert.DoesNotContain(Own(1), targets);
        Assert.DoesNotContain(Own(2), targets);
    }

    [Fact]
    public void With_only_relative_entries_on_PATH_nothing_is_run_and_the_log_says_why()
    {
        var work = Path.Combine(root, "work");
        var planted = Path.Combine(root, "planted-ran");
        Plant(work, planted);
        Environment.CurrentDirectory = work;
        // The trailing colon adds an empty entry, so no entry is absolute.
        Environment.SetEnvironmentVariable("PATH", ".:work:");
        using var log = Debug.Capture();

        new SystemUrlOpener().Open(new Uri("https://example.org/"));

        // Read without waiting: the warning must be logged before Open returns.
        Assert.True(log.Contains(LogLevel.Warning, "Could not open https://example.org/ (no xdg-open on PATH); shown to the player to copy"));
        Assert.Equal("https://example.org/", ExternalLinks.TakeFailure());
        Assert.False(File.Exists(planted));
    }
}
