using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

namespace DeepDive.Desktop;

/// <summary>One copy of the game per data folder: the lock is taken before anything in the folder is read.</summary>
public static class DataFolderGuard
{
    public static string AlreadyRunningLine(string folder) =>
        $"DeepDive is already running on the data folder {folder}; quit that copy first or start with --data-dir DIR.";

    /// <summary>Takes the lock, or returns the exit code for a second copy (after telling the player).</summary>
    public static int? Take(string folder, bool windowed, out DataFolderLock? held)
    {
        switch (DataFolderLock.TryAcquire(folder, out held, out var problem))
        {
            case DataFolderLockResult.HeldElsewhere:
                var line = AlreadyRunningLine(folder);
                Console.Error.WriteLine(line);
                if (windowed) BriefNotice.Show(line);
                return ExitCodes.AlreadyRunning;
            case DataFolderLockResult.Unavailable:
                // A read-only folder cannot be written by either copy; the session goes on without the lock.
                Debug.LogWarning($"The data folder {folder} could not be locked ({problem}); going on without the lock.");
                return null;
            default:
                return null;
        }
    }
}
