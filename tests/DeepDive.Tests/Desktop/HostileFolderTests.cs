/*
 * Runs the real game against a data folder prepared with one obstacle per row and checks how it
 * ends, what it prints and what is left on disk. Each row gets a new parent folder holding the
 * data folder and a victim file that the planted links point to. The switch plants the obstacle,
 * starts the game through GameProcess, or through RunAs when it needs another user, and makes that
 * row's own checks. Every row then passes through the same final check that the victim and the
 * parent folder are unchanged, before the cleanup removes everything.
 */
using System.Runtime.InteropServices;
using DeepDive.Desktop;
using DeepDive.Platform.Storage;

namespace DeepDive.Tests.Desktop;

/// <summary>
/// A data folder someone has been at, one planting a row: the game refuses plainly what it cannot run on, and
/// otherwise writes nothing through a link, keeps nothing half-written, and touches nothing outside the folder.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HostileFolderTests
{
    /// <summary>
    /// Each string is both the row's name and a case label in the test's switch, so the two must
    /// stay identical.
    /// </summary>
    public static TheoryData<string> Plantings() => new() { "lock is a folder", "lock is a FIFO", "read-only folder", "log is a link", "download's .part is a link", "leftovers", "every sync fails" };

    /// <summary>
    /// Serves as both user and group id in RunAs, so neither the owner's nor the group's
    /// permissions on the folder apply.
    /// </summary>
    const int OtherUid = 54321;

    [Theory]
    [MemberData(nameof(Plantings))]
    public void A_planted_data_folder_is_refused_plainly_or_played_safely(string planting)
    {
        var parent = Directory.CreateTempSubdirectory("dd-folder").FullName;
        var dir = Path.Combine(parent, "data");
        Directory.CreateDirectory(dir);
        var victim = Path.Combine(parent, "victim.txt");
        File.WriteAllText(victim, "precious\n");
        try
        {
            switch (planting)
            {
                case "lock is a folder":
                case "lock is a FIFO":
                {
                    var lockPath = Path.Combine(dir, DataFolderLock.FileName);
                    // The mode is octal 0666, written in hex because C# has no octal literals.
                    // Opening a FIFO can block until its other end is opened; a game stuck there
                    // would fail the row through the timeout in GameProcess.WaitForExit.
                    if (planting == "lock is a folder") Directory.CreateDirectory(lockPath);
                    else Assert.Equal(0, mkfifo(lockPath, 0x1B6));
                    using var game = new GameProcess(["--headless", "--offline", "--frames", "5", "--data-dir", dir]);
                    Assert.Equal(ExitCodes.AlreadyRunning, game.WaitForExit());
                    Assert.Contains(DataFolderGuard.NotAFileLine(dir), game.Stderr);
                    Assert.False(File.Exists(Path.Combine(dir, AppPaths.PreferencesFileName)), "nothing is written unlocked");
                    break;
                }
                case "read-only folder":
                {
                    // Root writes anywhere: the game runs as another user over a folder it may read but not write.
                    File.SetUnixFileMode(parent, (UnixFileMode)0x1ED); // 0755
                    // Read and enter, but no write. The parent is opened up first because a new
                    // temporary folder admits only its owner, and the other user could not even
                    // reach this one.
                    File.SetUnixFileMode(dir, (UnixFileMode)0x16D); // 0555
                    var (code, stderr) = RunAs(OtherUid, ["--headless", "--offline", "--frames", "5", "--data-dir", dir]);
                    Assert.Equal(ExitCodes.BadUsage, code);
                    Assert.Contains($"--data-dir {dir}: nothing can be written there", stderr);
                    Assert.Empty(Directory.GetFileSystemEntries(dir));
                    break;
                }
                case "log is a link":
                {
                    // Log text written through the link would land in the victim, which the check
                    // after the switch would catch.
                    File.CreateSymbolicLink(Path.Combine(dir, AppPaths.LogFileName), victim);
                    using var game = new GameProcess(["--headless", "--offline", "--frames", "30", "--data-dir", dir]);
                    Assert.Equal(ExitCodes.Ok, game.WaitForExit());
                    Assert.Contains("it is a link, which is never followed", game.Stderr);
                    break;
                }
                case "download's .part is a link":
                {
                    // Where older versions wrote a download before its rename.
                    var part = Path.Combine(dir, "CoralRush_ENGLISH.mp4.part");
                    File.CreateSymbolicLink(part, victim);
                    // Not offline, since this row needs a real download. The huge frame count
                    // keeps the game running until the signal ends it.
                    using var game = new GameProcess(["--headless", "--frames", "2000000000", "--data-dir", dir]);
                    Assert.True(game.WaitForLine(DeepDive.Ads.RequestMyAds.ReadyMessage), game.Stderr);
                    game.Signal(15);
                    Assert.Equal(ExitCodes.Ok, game.WaitForExit());
                    // LinkTarget looks at the link itself, so a link left under this name fails
                    // the check whatever it points to.
                    Assert.False(File.Exists(part) || new FileInfo(part).LinkTarget != null, "the planted link is removed, not followed");
                    var cached = Path.Combine(dir, "CoralRush_ENGLISH.mp4");
                    Assert.True(StoredFile.IsPlainFile(cached), "the trailer is a plain file of its own");
                    break;
                }
                case "leftovers":
                {
                    string[] stale = ["Gone_ENGLISH.mp4.part", "Gone_ENGLISH.png.part", "Gone_ENGLISH.mp4.tmp-4242-7"];
                    foreach (var name in stale) File.WriteAllText(Path.Combine(dir, name), "half a download");
                    File.CreateSymbolicLink(Path.Combine(dir, "Link_ENGLISH.png.part"), victim);
                    // Carries a leftover's name but is a folder, so cleaning up by name alone
                    // would wrongly take it.
                    Directory.CreateDirectory(Path.Combine(dir, "Folder_ENGLISH.mp4.part"));
                    using var game = new GameProcess(["--headless", "--offline", "--frames", "30", "--data-dir", dir]);
                    Assert.Equal(ExitCodes.Ok, game.WaitForExit());
                    foreach (var name in stale.Append("Link_ENGLISH.png.part")) Assert.False(File.Exists(Path.Combine(dir, name)), name);
                    Assert.True(Directory.Exists(Path.Combine(dir, "Folder_ENGLISH.mp4.part")), "a folder is not ours to remove");
                    break;
                }
                case "every sync fails":
                {
                    // A disk that loses what it was given: no trailer or icon that never reached it is kept or listed.
                    using var game = new GameProcess(["--headless", "--frames", "2000000000", "--data-dir", dir],
                        through: ["strace", "-f", "--seccomp-bpf", "-qq", "-o", "/dev/null", "-e", "trace=fsync", "-e", "inject=fsync:error=EIO"]);
                    Assert.True(game.WaitForLine(DeepDive.Ads.RequestMyAds.ReadyMessage + ": 0 trailers and 0 icons cached"), game.Stderr);
                    // The game is strace's child: it gets the signal, and strace ends with it.
                    int gamePid = int.Parse(File.ReadAllText($"/proc/{game.Id}/task/{game.Id}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries)[0]);
                    // GameProcess.Signal would reach strace, whose id it holds, so the game's own
                    // id is read from the kernel's list of strace's children.
                    Assert.Equal(0, kill(gamePid, 15));
                    game.WaitForExit();
                    Assert.Contains("Could not cache video CoralRush_ENGLISH: could not write " + Path.Combine(dir, "CoralRush_ENGLISH.mp4") + ": the new file could not be synced to disk", game.Stderr);
                    // The trailing star also catches partial names such as .mp4.part, not just
                    // finished files.
                    Assert.Empty(Directory.GetFiles(dir, "*.mp4*").Concat(Directory.GetFiles(dir, "*.png*")));
                    break;
                }
            }
            // Each game is disposed when its case block ends, so no process started there is still
            // writing when these checks run.
            Assert.Equal("precious\n", File.ReadAllText(victim));
            // Sorted because the file system lists entries in no fixed order. An extra name here
            // means something was written beside the data folder.
            Assert.Equal(["data", "victim.txt"], Directory.GetFileSystemEntries(parent).Select(Path.GetFileName).Order());
        }
        finally
        {
            // Back to 0755 after the read-only row; without write permission an ordinary user
            // could not delete anything left inside.
            File.SetUnixFileMode(dir, (UnixFileMode)0x1ED);
            Directory.Delete(parent, true);
        }
    }

    /// <summary>
    /// Changing user needs root. Unlike GameProcess it does not pass --verbose, so the refusal has
    /// to reach stderr without it.
    /// </summary>
    static (int code, string stderr) RunAs(int uid, string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "/usr/bin/dotnet";
        var info = new System.Diagnostics.ProcessStartInfo("/usr/bin/setpriv")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = "/",
        };
        foreach (var a in new[] { "--reuid", uid.ToString(), "--regid", uid.ToString(), "--clear-groups", dotnet, "exec", typeof(Options).Assembly.Location })
            info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        // The inherited home belongs to the test's user and may be closed to the new one, so both
        // variables point to the temporary folder.
        info.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        info.Environment["HOME"] = Path.GetTempPath();
        using var p = System.Diagnostics.Process.Start(info)!;
        // Drained in the background: if stdout's pipe filled up, the game would block and the read
        // of stderr below would never end.
        _ = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stderr);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
