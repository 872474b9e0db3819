using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

namespace DeepDive.Desktop;

/// <summary>One copy of the game per data folder: the lock is taken before anything in the folder is read.</summary>
public static class DataFolderGuard
{
    public static string AlreadyRunningLine(string folder) =>
        $"DeepDive is already running on the data folder {folder}; quit that copy first or start with --data-dir DIR.";

    public static string NotAFileLine(string folder) =>
        $"DeepDive will not run on the data folder {folder} unlocked: {Path.Combine(folder, DataFolderLock.FileName)} is not a plain file (a folder or a FIFO?); remove it and start again.";

    public static string UnavailableLine(string folder, string problem) =>
        $"DeepDive will not run on the data folder {folder} unlocked: the lock could not be made ({problem}); start with --data-dir DIR to use another folder.";

    /// <summary>Takes the lock, or returns the exit code when it cannot be held (after telling the player): a second copy,
    /// or a folder where no lock can be made. The game never runs on a folder it has not locked.</summary>
    public static int? Take(string folder, bool windowed, out DataFolderLock? held)
    {
        var result = DataFolderLock.TryAcquire(folder, out held, out var problem);
        string? line = result switch
        {
            DataFolderLockResult.HeldElsewhere => AlreadyRunningLine(folder),
            DataFolderLockResult.NotAFile => NotAFileLine(folder),
            DataFolderLockResult.Unavailable => UnavailableLine(folder, problem),
            _ => null,
        };
        if (line == null) return null;
        Console.Error.WriteLine(LogText.Escape(line));
        if (windowed) BriefNotice.Show(line);
        return ExitCodes.AlreadyRunning;
    }
}
