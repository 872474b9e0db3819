/*
 * Puts something unusable where the game keeps a stored file, runs a short headless session and
 * inspects the data folder afterwards. Cases crosses two stored files with four kinds of obstacle,
 * giving eight runs, each in a fresh temporary folder. It needs a Unix system for mkfifo and
 * /dev/zero.
 */
using DeepDive.Desktop;
using DeepDive.Platform.Storage;
using DeepDive.Settings;

namespace DeepDive.Tests.Desktop;

public class HostileFilesTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { AppPaths.PreferencesFileName, DesktopSettings.FileName })
            foreach (var kind in new[] { "fifo", "folder", "endless device", "oversized" })
                data.Add(file, kind);
        return data;
    }

    /// <summary>Whatever stands in a stored file's place, the game starts, runs, moves it aside and saves a good file.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stored_file_that_is_no_plain_file_or_far_too_big_is_moved_aside_and_the_session_goes_on(string file, string kind)
    {
        var dir = Directory.CreateTempSubdirectory("dd-hostile").FullName;
        var target = Path.Combine(dir, file);
        try
        {
            switch (kind)
            {
                // The mode is octal 666. Opening a FIFO for reading blocks while nobody writes to
                // it, so a game that simply opened it would hang.
                case "fifo": Assert.Equal(0, mkfifo(target, 0x1B6)); break;
                // The inner folder keeps the target from being empty, so a non-recursive delete
                // could not clear it.
                case "folder": Directory.CreateDirectory(Path.Combine(target, "inside")); break;
                case "endless device": File.CreateSymbolicLink(target, "/dev/zero"); break;
                default:
                    // Sparse: 1.5 GB reported, nothing on the disk.
                    using (var f = new FileStream(target, FileMode.CreateNew)) f.SetLength(1_500_000_000);
                    break;
            }

            using var game = new GameProcess(["--headless", "--frames", "30", "--data-dir", dir]);
            Assert.Equal(ExitCodes.Ok, game.WaitForExit());

            Assert.Single(Directory.GetFileSystemEntries(dir, file + ".damaged-*"));
            if (file == AppPaths.PreferencesFileName) Assert.True(new FilePreferenceStore(target).HasKey("Money"));
            // File.Exists is false for a folder, the link check rules out the symbolic link, and
            // the size limit rules out the oversized file.
            Assert.True(File.Exists(target) && new FileInfo(target).LinkTarget == null && new FileInfo(target).Length < 4096, game.Stderr);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, int mode);
}
