using System.Globalization;

namespace DeepDive.Platform.Storage;

/// <summary>
/// Reads and writes the files the game keeps (preferences, desktop settings). A read opens only plain files
/// and stops at a cap counted in bytes actually read. A write goes to a temporary file of its own, is synced
/// to disk, renamed over the old file, and the folder is synced: a crash or a failed sync leaves either the
/// old file or the new one, and a failure is reported, never ignored.
/// </summary>
public static class StoredFile
{
    const string TempInfix = ".tmp-";
    // The one fixed temporary name older versions used.
    const string LegacyTempSuffix = ".tmp";

    static int tempCounter;

    public static StoredFileRead Read(string path, int maxBytes) =>
        Posix.Available ? ReadPosix(path, maxBytes) : ReadPortable(path, maxBytes);

    static StoredFileRead ReadPosix(string path, int maxBytes)
    {
        // Non-blocking, so a FIFO in the file's place opens at once and is then refused by its type.
        int fd = Posix.Open(path, Posix.O_RDONLY | Posix.O_NONBLOCK);
        if (fd < 0)
        {
            int errno = Posix.Errno;
            // A dangling link, or a missing folder (or a file) on the way: nothing stored there yet.
            if (errno is 2 or 20) return new(StoredFileStatus.Missing, [], "");
            if (errno == 40) return new(StoredFileStatus.NotRegular, [], "a link that leads nowhere readable");
            return new(StoredFileStatus.Unreadable, [], Posix.Describe(errno));
        }
        try
        {
            var kind = Posix.KindOf(fd);
            if (kind != Posix.FileKind.Regular)
                return new(StoredFileStatus.NotRegular, [], kind == Posix.FileKind.Directory ? "a folder, not a file" : "not a plain file");
            var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) return new(StoredFileStatus.TooLarge, [], "larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1L));
                }
                nint n = Posix.Read(fd, buffer.AsSpan(total));
                if (n < 0) return new(StoredFileStatus.Unreadable, [], Posix.Describe(Posix.Errno));
                if (n == 0) break;
                total += (int)n;
            }
            if (total > maxBytes) return new(StoredFileStatus.TooLarge, [], "larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
            return new(StoredFileStatus.Read, buffer.AsSpan(0, total).ToArray(), "");
        }
        finally
        {
            Posix.Close(fd);
        }
    }

    static StoredFileRead ReadPortable(string path, int maxBytes)
    {
        try
        {
            if (Directory.Exists(path)) return new(StoredFileStatus.NotRegular, [], "a folder, not a file");
            if (!File.Exists(path)) return new(StoredFileStatus.Missing, [], "");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[maxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > maxBytes) return new(StoredFileStatus.TooLarge, [], "larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
            return new(StoredFileStatus.Read, buffer.AsSpan(0, total).ToArray(), "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(StoredFileStatus.Unreadable, [], e.Message);
        }
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> whole, or throws <see cref="IOException"/>
    /// leaving the old file as it was (unless only the folder's sync failed after the rename).</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            WriteWhole(path, bytes);
        }
        catch (Exception e) when (e is not IOException)
        {
            // A read-only or forbidden folder is a failed save like any other, never a crash.
            throw new IOException(e.Message, e);
        }
    }

    static void WriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        using var writer = StoredFileWriter.Begin(path);
        writer.Write(bytes);
        writer.Commit();
    }

    // Each write gets a name of its own, created exclusively: another writer's temporary, or anything
    // planted under the next name, is never opened, emptied or deleted.
    internal static string CreateTemporary(string path, out FileStream stream)
    {
        string prefix = path + TempInfix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-";
        for (int attempt = 0; ; attempt++)
        {
            string temp = prefix + Interlocked.Increment(ref tempCounter).ToString(CultureInfo.InvariantCulture);
            try
            {
                stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                return temp;
            }
            catch (IOException) when (attempt < 1000 && (File.Exists(temp) || Directory.Exists(temp) || IsLink(temp)))
            {
                // Taken: try the next number.
            }
        }
    }

    static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (IOException) { return false; }
    }

    /// <summary>Whether <paramref name="candidate"/> is a temporary file that a write of <paramref name="path"/> makes.</summary>
    public static bool IsTemporaryOf(string path, string candidate)
    {
        string name = Path.GetFileName(path), other = Path.GetFileName(candidate);
        if (other == name + LegacyTempSuffix) return true;
        if (!other.StartsWith(name + TempInfix, StringComparison.Ordinal)) return false;
        var rest = other.AsSpan(name.Length + TempInfix.Length);
        int dash = rest.IndexOf('-');
        return dash > 0 && AllDigits(rest[..dash]) && dash + 1 < rest.Length && AllDigits(rest[(dash + 1)..]);
    }

    static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>
    /// Deletes temporaries left by writes that were killed before their rename: incomplete by definition,
    /// the file they were meant to replace is still the truth. Only for the holder of the folder's lock,
    /// since another copy's temporary would be in use. Plain files of our own naming only.
    /// </summary>
    public static void RemoveStaleTemporaries(string path)
    {
        path = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(path)!;
        string[] candidates;
        try
        {
            if (!Directory.Exists(folder)) return;
            candidates = Directory.GetFiles(folder, Path.GetFileName(path) + ".tmp*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var candidate in candidates)
        {
            if (!IsTemporaryOf(path, candidate)) continue;
            try
            {
                var info = new FileInfo(candidate);
                if (info.LinkTarget != null || (info.Attributes & FileAttributes.Directory) != 0) continue;
            }
            catch (IOException)
            {
                continue;
            }
            TryDelete(candidate);
        }
    }

    /// <summary>Moves a damaged file (or whatever stands in its place) out of the way as it is, for inspection;
    /// returns where it went. Throws <see cref="IOException"/> when it cannot be moved.</summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".damaged-" + stamp;
        for (int n = 1; Exists(aside); n++)
            aside = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            // Directory.Move renames links, FIFOs and devices as they are, without opening them.
            if (Directory.Exists(path) && !IsLink(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException(e.Message, e);
        }
        return aside;
    }

    /// <summary>
    /// Why nothing can be written in <paramref name="folder"/> (made when missing), or null: a temporary of the
    /// writer's own is made there exclusively and deleted. Proves a folder writable before a run relies on it.
    /// </summary>
    public static string? WritableProblem(string folder)
    {
        try
        {
            using var probe = StoredFileWriter.Begin(Path.Combine(folder, ".deepdive-write-check"));
            return null;
        }
        catch (IOException e)
        {
            return e.Message;
        }
    }

    /// <summary>Whether <paramref name="path"/> is itself a plain file: not a link (whatever it points at), a FIFO, a device or a folder.</summary>
    public static bool IsPlainFile(string path)
    {
        if (Posix.Available) return Posix.KindOfEntry(Path.GetFullPath(path)) == Posix.FileKind.Regular;
        try { return File.Exists(path) && !IsLink(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next start of the lock's holder removes it.
        }
    }
}
