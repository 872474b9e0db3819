/*
 * Checks the folder lock and the file store across process boundaries, using this test assembly as
 * the child program. Start launches a child either directly or under strace, which makes chosen
 * system calls fail; RunToEnd adds waiting, an exit code check and collected output for children
 * that finish by themselves. The tests then compare what the child printed with what is left in
 * the shared temporary folder. The fault tests need strace on the PATH.
 */
using System.Diagnostics;
using DeepDive.Platform.Storage;
using Debug = DeepDive.Platform.Diagnostics.Debug;

namespace DeepDive.Platform.Tests.Storage;

/// <summary>The store against other processes and failing system calls (faults injected with strace).</summary>
public sealed class StoreProcessTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly string path;

    public StoreProcessTests()
    {
        Debug.ResetSinks();
        path = folder.File("prefs.txt");
    }

    public void Dispose()
    {
        Debug.ResetSinks();
        folder.Dispose();
    }

    [Fact]
    public void TheFolderLockIsExclusiveAndDiesWithItsHolder()
    {
        using var holder = Start(null, StoreChild.LockCommand, folder.Path);
        // The child prints its result after trying the lock and then blocks on its redirected
        // input, so once this line is read the lock is held.
        Assert.Equal(nameof(DataFolderLockResult.Acquired), holder.StandardOutput.ReadLine());

        Assert.Equal(DataFolderLockResult.HeldElsewhere, DataFolderLock.TryAcquire(folder.Path, out var none, out _));
        Assert.Null(none);

        // Killed, not closed: the kernel lets go of the lock.
        holder.Kill();
        // Kill doesn't wait for the process to end, so trying the lock before the exit could still
        // find it held.
        holder.WaitForExit();
        Assert.Equal(DataFolderLockResult.Acquired, DataFolderLock.TryAcquire(folder.Path, out var mine, out _));
        using (mine)
        {
            using var second = Start(null, StoreChild.LockCommand, folder.Path);
            Assert.Equal(nameof(DataFolderLockResult.HeldElsewhere), second.StandardOutput.ReadLine());
            // This child got no lock, so it skips its input loop and ends without its input being
            // closed.
            second.WaitForExit();
        }
    }

    // The first fsync of a save is the new file's, the second the folder's after the rename.
    [Theory]
    [InlineData(1, 1, "the new file could not be synced to disk")]
    [InlineData(2, 2, "the folder could not be synced to disk after the rename")]
    public void AFailedSyncIsReportedAndAFileThatNeverReachedTheDiskReplacesNothing(int failingSync, int valueAfter, string reason)
    {
        // Seeded from this untraced process, so the fsync count in the child starts with its own
        // save. When call 1 fails, the rename hasn't happened and 1 remains; when call 2 fails,
        // the file is already replaced, so 2 is read although the save reported False.
        var store = new FilePreferenceStore(path);
        store.SetInt("Money", 1);
        Assert.True(store.Save());

        var (stdout, stderr) = RunToEnd(["-e", "trace=fsync", "-e", $"inject=fsync:error=EIO:when={failingSync}"],
            StoreChild.SaveCommand, path, "Money", "2");

        Assert.Contains("saved=False", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("Preferences could not be saved to " + path + ": " + reason, line);
        Assert.Equal(valueAfter, new FilePreferenceStore(path).GetInt("Money"));
        // Neither failure may leave a temporary file beside the preferences.
        Assert.Equal(["prefs.txt"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void AnIntactFileThatCannotBeOpenedIsLeftInPlaceAndNeverReplaced()
    {
        var store = new FilePreferenceStore(path);
        store.SetInt("Money", 500);
        Assert.True(store.Save());
        var before = File.ReadAllBytes(path);

        // The -P option limits the fault to calls on this path, so the runtime can still open its
        // own files.
        var (stdout, stderr) = RunToEnd(["-P", path, "-e", "trace=openat", "-e", "inject=openat:error=EACCES"],
            StoreChild.SaveCommand, path, "Money", "0");

        Assert.Contains("unread=True", stdout);
        // Having failed to read the file, the store must refuse to save; otherwise the child's 0
        // would replace the stored 500.
        Assert.Contains("saved=False", stdout);
        Assert.Contains("Preferences file " + path + " could not be read (Permission denied); left it as it is", stderr);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(["prefs.txt"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void AFolderThatCannotBeMadeIsAFailedSaveNotACrash()
    {
        // The "sub" folder doesn't exist, so saving has to create it. Both mkdir and mkdirat are
        // made to fail, whichever one the runtime calls.
        var inside = System.IO.Path.Combine(folder.Path, "sub", "prefs.txt");
        var (stdout, stderr) = RunToEnd(["-e", "trace=mkdir,mkdirat", "-e", "inject=mkdir,mkdirat:error=EACCES"],
            StoreChild.SaveCommand, inside, "Money", "2");
        Assert.Contains("saved=False", stdout);
        Assert.Contains("Preferences could not be saved to " + inside + ": ", stderr);
    }

    private static (string stdout, string stderr) RunToEnd(string[]? strace, params string[] args)
    {
        using var child = Start(strace, args);
        // Both reads start before the wait, because a child that fills an undrained pipe would
        // block and never exit.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        child.WaitForExit();
        // The save command returns 0 even when saving fails, so another code means that the child
        // crashed or couldn't run.
        Assert.Equal(0, child.ExitCode);
        return (stdout.Result, stderr.Result);
    }

    /// <summary>This test assembly as a child process, under strace with <paramref name="strace"/>'s options when given.</summary>
    private static Process Start(string[]? strace, params string[] args)
    {
        // Uses the host named by the environment if that file exists, otherwise whichever dotnet
        // the PATH finds.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var info = new ProcessStartInfo(strace == null ? dotnet : "strace")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (strace != null)
        {
            // With -f, strace also follows the runtime's threads; -qq and the discarded output
            // keep its own messages out of the stderr that tests inspect.
            foreach (var a in new[] { "-f", "-qq", "-o", "/dev/null" }) info.ArgumentList.Add(a);
            foreach (var a in strace) info.ArgumentList.Add(a);
            info.ArgumentList.Add(dotnet);
        }
        info.ArgumentList.Add("exec");
        // TestProgram.Main picks the command by its name and the exact argument count, so a save
        // runs as "dotnet exec <assembly> save <path> Money 2".
        info.ArgumentList.Add(typeof(TestProgram).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}
