using System.Runtime.InteropServices;

namespace DeepDive.Platform.Storage;

/// <summary>
/// The few libc calls the store needs and .NET does not give with their results: fsync of a file and of a
/// folder, advisory locks, and opening a file without blocking on a FIFO so its type can be checked first.
/// Linux only; the flag values below are the same on x86-64 and arm64.
/// </summary>
internal static unsafe partial class Posix
{
    public const int O_RDONLY = 0x0;
    public const int O_WRONLY = 0x1;
    public const int O_RDWR = 0x2;
    public const int O_APPEND = 0x400;
    public const int O_CREAT = 0x40;
    public const int O_NONBLOCK = 0x800;
    public const int O_NOFOLLOW = 0x20000;
    public const int O_CLOEXEC = 0x80000;

    public const int LOCK_EX = 2;
    public const int LOCK_NB = 4;

    public const int EINTR = 4;
    public const int EAGAIN = 11;
    public const int EACCES = 13;
    public const int EPERM = 1;
    public const int ELOOP = 40;

    const int AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 0x1;
    const int S_IFMT = 0xF000;
    const int S_IFREG = 0x8000;
    const int S_IFDIR = 0x4000;

    public static bool Available => OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenRaw(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FsyncRaw(int fd);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int FlockRaw(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static partial nint ReadRaw(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint WriteRaw(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatxRaw(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "strerror")]
    private static partial nint StrError(int errno);

    [LibraryImport("libc", EntryPoint = "getuid")]
    private static partial uint GetUid();

    [LibraryImport("libc", EntryPoint = "getpwuid", SetLastError = true)]
    private static partial nint GetPwUid(uint uid);

    /// <summary>pw_dir of this process's user, or null when the password database has no entry for it.</summary>
    public static string? AccountHome()
    {
        // struct passwd on 64-bit glibc: name, passwd (pointers), uid, gid (32-bit), gecos, dir, shell.
        nint entry = GetPwUid(GetUid());
        if (entry == 0) return null;
        var dir = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(entry, 32));
        return string.IsNullOrEmpty(dir) ? null : dir;
    }

    public static int Errno => Marshal.GetLastPInvokeError();

    public static string Describe(int errno) => Marshal.PtrToStringUTF8(StrError(errno)) ?? "error " + errno;

    /// <summary>open(2), retried on EINTR; -1 with <see cref="Errno"/> set on failure.</summary>
    public static int Open(string path, int flags, int mode = 0)
    {
        int fd;
        do fd = OpenRaw(path, flags | O_CLOEXEC, mode);
        while (fd < 0 && Errno == EINTR);
        return fd;
    }

    public static int Fsync(int fd)
    {
        int r;
        do r = FsyncRaw(fd);
        while (r < 0 && Errno == EINTR);
        return r;
    }

    public static int Flock(int fd, int operation)
    {
        int r;
        do r = FlockRaw(fd, operation);
        while (r < 0 && Errno == EINTR);
        return r;
    }

    public static nint Read(int fd, Span<byte> buffer)
    {
        nint n;
        fixed (byte* p = buffer)
        {
            do n = ReadRaw(fd, p, buffer.Length);
            while (n < 0 && Errno == EINTR);
        }
        return n;
    }

    /// <summary>One write(2) of the whole buffer; false (errno set) when it failed or wrote only part.</summary>
    public static bool WriteAll(int fd, ReadOnlySpan<byte> buffer)
    {
        nint n;
        fixed (byte* p = buffer)
        {
            do n = WriteRaw(fd, p, buffer.Length);
            while (n < 0 && Errno == EINTR);
        }
        return n == buffer.Length;
    }

    public enum FileKind { Regular, Directory, Other, Unknown }

    /// <summary>What the open descriptor is: a FIFO or a device must never be read as a stored file.</summary>
    public static FileKind KindOf(int fd)
    {
        // struct statx has the same layout on every Linux; stx_mode is the 16-bit field at offset 28.
        byte* buffer = stackalloc byte[256];
        if (StatxRaw(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0) return FileKind.Unknown;
        int type = *(ushort*)(buffer + 28) & S_IFMT;
        return type switch { S_IFREG => FileKind.Regular, S_IFDIR => FileKind.Directory, _ => FileKind.Other };
    }

    /// <summary>What stands at <paramref name="path"/> itself (a link is a link, not what it points at); Unknown when nothing does.</summary>
    public static FileKind KindOfEntry(string path)
    {
        const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100;
        byte* buffer = stackalloc byte[256];
        if (StatxRaw(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) != 0) return FileKind.Unknown;
        int type = *(ushort*)(buffer + 28) & S_IFMT;
        return type switch { S_IFREG => FileKind.Regular, S_IFDIR => FileKind.Directory, _ => FileKind.Other };
    }

    /// <summary>Syncs a folder's entries (a rename in it) to disk; 0 or the errno.</summary>
    public static int SyncFolder(string folder)
    {
        int fd = Open(folder, O_RDONLY);
        if (fd < 0) return Errno;
        int result = Fsync(fd) == 0 ? 0 : Errno;
        Close(fd);
        return result;
    }
}
