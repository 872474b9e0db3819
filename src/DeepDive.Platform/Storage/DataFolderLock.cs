namespace DeepDive.Platform.Storage;

/// <summary>
/// An exclusive advisory lock on the data folder for the whole session, so two copies of the game never
/// write each other's files. The kernel releases it when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "deepdive.lock";

    /// <summary>
    /// Negative means no descriptor is held, since 0 is a valid one.
    /// </summary>
    private int fd = -1;
    private FileStream? portable;

    public string Path { get; }

    private DataFolderLock(string path) => Path = path;

    public static DataFolderLockResult TryAcquire(string folder, out DataFolderLock? held, out string problem)
    {
        held = null;
        problem = "";
        var l = new DataFolderLock(System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName));
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return DataFolderLockResult.Unavailable;
        }
        var result = Posix.Available ? l.LockPosix(out problem) : l.LockPortable(out problem);
        if (result == DataFolderLockResult.Acquired) held = l;
        return result;
    }

    private DataFolderLockResult LockPosix(out string problem)
    {
        problem = "";
        int f = Posix.Open(Path, Posix.O_RDWR | Posix.O_CREAT | Posix.O_NONBLOCK, 0x1A4 /* 0644 */);
        // A read-only folder with the lock file already in it can still be locked; a folder in its place opens only so.
        if (f < 0) f = Posix.Open(Path, Posix.O_RDONLY | Posix.O_NONBLOCK);
        if (f < 0)
        {
            int errno = Posix.Errno;
            problem = Posix.Describe(errno);
            return errno == Posix.ELOOP ? DataFolderLockResult.NotAFile : DataFolderLockResult.Unavailable;
        }
        if (Posix.KindOf(f) != Posix.FileKind.Regular)
        {
            Posix.Close(f);
            problem = Path + " is not a plain file";
            return DataFolderLockResult.NotAFile;
        }
        if (Posix.Flock(f, Posix.LOCK_EX | Posix.LOCK_NB) != 0)
        {
            int errno = Posix.Errno;
            Posix.Close(f);
            problem = Posix.Describe(errno);
            return errno == Posix.EAGAIN ? DataFolderLockResult.HeldElsewhere : DataFolderLockResult.Unavailable;
        }
        fd = f;
        return DataFolderLockResult.Acquired;
    }

    private DataFolderLockResult LockPortable(out string problem)
    {
        problem = "";
        try
        {
            // FileShare.None does the locking here: while this stream is open, another such open
            // fails with an IOException.
            portable = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return DataFolderLockResult.Acquired;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = e.Message;
            return DataFolderLockResult.Unavailable;
        }
        catch (IOException e)
        {
            problem = e.Message;
            return DataFolderLockResult.HeldElsewhere;
        }
    }

    public void Dispose()
    {
        if (fd >= 0) Posix.Close(fd);
        // Keeps a second Dispose from closing a descriptor number the system has since reused.
        fd = -1;
        portable?.Dispose();
        portable = null;
    }
}
