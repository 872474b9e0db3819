using DeepDive.ContentMaker;

namespace DeepDive.Server.Tests;

/// <summary>The content maker starts the ffmpeg of PATH's absolute folders, never one left in the working folder, and says so when there is none.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ContentMakerFfmpegTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("dd-maker-ffmpeg").FullName;
    readonly string? path = Environment.GetEnvironmentVariable("PATH");
    readonly string cwd = Environment.CurrentDirectory;

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", path);
        Environment.CurrentDirectory = cwd;
        Directory.Delete(root, true);
    }

    /// <summary>An ffmpeg that writes its name to the marker and fails at once.</summary>
    void Plant(string folder, string marker, string name)
    {
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "ffmpeg");
        File.WriteAllText(script, $"#!/bin/sh\necho {name} >> '{marker}'\nexit 3\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Fact]
    public void Without_an_ffmpeg_on_PATH_it_says_so_writes_nothing_and_the_one_in_the_working_folder_never_runs()
    {
        var work = Path.Combine(root, "work");
        var marker = Path.Combine(root, "ran");
        Plant(work, marker, "planted");
        Environment.CurrentDirectory = work;
        // Empty and relative entries both mean the working folder to a naive search.
        Environment.SetEnvironmentVariable("PATH", ":.:work:" + Path.Combine(root, "empty"));
        var output = Path.Combine(root, "out");
        var error = new StringWriter();

        Assert.Equal(69, ContentMakerMain.Run(["--out", output, "--only", MakerCatalogue.CrossPromoted.Key], TextWriter.Null, error));

        Assert.Equal(ContentMakerMain.NoFfmpegLine + Environment.NewLine, error.ToString());
        Assert.False(Directory.Exists(output));
        Assert.False(File.Exists(marker));
        // Without the trailers it needs no ffmpeg.
        Assert.Equal(0, ContentMakerMain.Run(["--out", output, "--no-media"], TextWriter.Null, error));
        Assert.True(File.Exists(Path.Combine(output, "Data", "AdData.csv")));
    }

    [Fact]
    public void The_encoder_is_the_ffmpeg_of_PATHs_absolute_folders_and_its_failure_is_an_error()
    {
        var work = Path.Combine(root, "work");
        var marker = Path.Combine(root, "ran");
        Plant(work, marker, "planted");
        Plant(Path.Combine(root, "bin"), marker, "real");
        Environment.CurrentDirectory = work;
        Environment.SetEnvironmentVariable("PATH", ":.:work:" + Path.Combine(root, "bin"));

        Assert.ThrowsAny<Exception>(() => ContentMakerMain.Run(["--out", Path.Combine(root, "out"), "--only", MakerCatalogue.CrossPromoted.Key], TextWriter.Null, TextWriter.Null));

        // One encoder per language, both the absolute one (the second may still be writing when the first's failure is seen).
        Assert.True(SpinWait.SpinUntil(() => File.Exists(marker) && File.ReadAllText(marker).Length >= "real\nreal\n".Length, TimeSpan.FromSeconds(30)));
        Assert.Equal("real\nreal\n", File.ReadAllText(marker));
    }
}
