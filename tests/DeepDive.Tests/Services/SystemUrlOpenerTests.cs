/*
 * Plants shell scripts named xdg-open and finds out from the marker files they write whether
 * SystemUrlOpener started one, and with what arguments. Both tests change PATH and the working
 * folder, which belong to the whole process, so the fields record the old values as each test
 * object is built and Dispose puts them back.
 */
using DeepDive.Platform.Diagnostics;
using DeepDive.Services;

namespace DeepDive.Tests.Services;

public sealed class SystemUrlOpenerTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("dd-opener").FullName;
    readonly string? path = Environment.GetEnvironmentVariable("PATH");
    readonly string cwd = Environment.CurrentDirectory;

    public void Dispose()
    {
        // The working folder is inside root by now, so it is moved back out before root is
        // deleted.
        Environment.SetEnvironmentVariable("PATH", path);
        Environment.CurrentDirectory = cwd;
        Directory.Delete(root, true);
    }

    /// <summary>
    /// The script writes its arguments to the marker one per line: a single line means a single
    /// argument, and no marker means that it never ran.
    /// </summary>
    string Plant(string folder, string marker)
    {
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "xdg-open");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{marker}'\n");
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

        // The script runs in its own process, and the shell creates the marker before printf fills
        // it, so the wait is for the closing newline and not just for the file.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(real) && File.ReadAllText(real).EndsWith('\n'), TimeSpan.FromSeconds(30)));
        Assert.Equal("https://example.org/board?a=1&b=2\n", File.ReadAllText(real));
        Assert.False(File.Exists(planted));
    }

    [Fact]
    public void With_only_relative_entries_on_PATH_nothing_is_run_and_the_log_says_why()
    {
        var work = Path.Combine(root, "work");
        var planted = Path.Combine(root, "planted-ran");
        Plant(work, planted);
        Environment.CurrentDirectory = work;
        // The colon at the end leaves an empty entry, so this PATH holds a dot, a relative name
        // and nothing absolute.
        Environment.SetEnvironmentVariable("PATH", ".:work:");
        using var log = Debug.Capture();

        new SystemUrlOpener().Open(new Uri("https://example.org/"));

        Assert.True(log.Contains(LogLevel.Warning, "Could not open https://example.org/ (no xdg-open on PATH); shown to the player to copy"));
        Assert.Equal("https://example.org/", ExternalLinks.TakeFailure());
        Assert.False(File.Exists(planted));
    }
}
