using System.Globalization;
using System.Text;
using DeepDive.Platform.Storage;

namespace DeepDive.Platform.Diagnostics;

/// <summary>
/// Appends log lines with a UTC timestamp and level to a file. Each line is one append of the whole line,
/// so two writers never mix their lines; a line break in a message is escaped, so no text can forge a line.
/// The file is rotated to ".1" at its cap. After a failed write the sink rests, then tries again: a disk
/// that was full and has room again gets the log back. A link in the log's place is never followed: whatever it
/// points at is not written.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly Func<DateTime> utcNow;
    private readonly long maxBytes;
    private readonly object gate = new();
    private int fd = -1;
    private FileStream? portable;
    private long size;
    private DateTime retryAt = DateTime.MinValue;

    public string Path { get; }

    /// <summary>Why the file could not be opened the last time, or null.</summary>
    public string? problem { get; private set; }

    /// <summary>False while the file cannot be opened or written; lines are dropped until the next try works.</summary>
    public bool IsWriting
    {
        get { lock (gate) return fd >= 0 || portable != null; }
    }

    public FileLogSink(string path, Func<DateTime>? utcNow = null, long maxBytes = DefaultMaxBytes)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        this.maxBytes = maxBytes;
        lock (gate) Open();
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            var now = utcNow();
            if (!IsOpen)
            {
                if (now < retryAt) return;
                Open();
                if (!IsOpen) return;
            }
            var line = Format(now, level, message);
            try
            {
                if (size > 0 && size + line.Length > maxBytes)
                {
                    Close();
                    Rotate();
                    Open();
                    if (!IsOpen) return;
                }
                if (fd >= 0)
                {
                    if (!Posix.WriteAll(fd, line)) throw new IOException(Posix.Describe(Posix.Errno));
                }
                else
                {
                    portable!.Write(line);
                    portable.Flush();
                }
                size += line.Length;
            }
            catch (Exception)
            {
                // A log that cannot be written must never stop the game; try again a little later.
                Close();
                retryAt = now + RetryAfter;
            }
        }
    }

    public void Dispose()
    {
        lock (gate) Close();
    }

    // One reused buffer (under the lock): a line logged in the frame loop allocates nothing here.
    private byte[] lineBuffer = new byte[512];

    private ReadOnlySpan<byte> Format(DateTime now, LogLevel level, string message)
    {
        Span<char> stamp = stackalloc char[32];
        now.TryFormat(stamp, out int stampLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        string tag = level switch { LogLevel.Warning => " [Warning] ", LogLevel.Error => " [Error] ", _ => " [Info] " };
        string text = LogText.Escape(message);
        int need = stampLength + tag.Length + Utf8.GetMaxByteCount(text.Length) + 1;
        if (lineBuffer.Length < need) lineBuffer = new byte[Math.Max(need, lineBuffer.Length * 2)];
        int n = Utf8.GetBytes(stamp[..stampLength], lineBuffer);
        n += Utf8.GetBytes(tag, lineBuffer.AsSpan(n));
        n += Utf8.GetBytes(text, lineBuffer.AsSpan(n));
        lineBuffer[n++] = (byte)'\n';
        return lineBuffer.AsSpan(0, n);
    }

    private bool IsOpen => fd >= 0 || portable != null;

    private void Open()
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (File.Exists(Path) && new FileInfo(Path).Length >= maxBytes) Rotate();
            if (Posix.Available)
            {
                // O_APPEND: every write lands at the end, whoever else appends. Non-blocking: a FIFO without
                // a reader fails at once instead of hanging the start. No link is followed: a log planted as a
                // link to another file would otherwise write into it.
                fd = Posix.Open(Path, Posix.O_WRONLY | Posix.O_APPEND | Posix.O_CREAT | Posix.O_NONBLOCK | Posix.O_NOFOLLOW, 0x1A4 /* 0644 */);
                if (fd < 0)
                {
                    int errno = Posix.Errno;
                    throw new IOException(errno == Posix.ELOOP ? "it is a link, which is never followed" : Posix.Describe(errno));
                }
            }
            else
            {
                portable = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            }
            size = File.Exists(Path) ? new FileInfo(Path).Length : 0;
            problem = null;
        }
        catch (Exception e)
        {
            problem = e.Message;
            Close();
            retryAt = utcNow() + RetryAfter;
        }
    }

    private void Rotate()
    {
        try { File.Move(Path, Path + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next write tries again */ }
    }

    private void Close()
    {
        if (fd >= 0) Posix.Close(fd);
        fd = -1;
        try { portable?.Dispose(); }
        catch (Exception) { /* the file is already lost to us */ }
        portable = null;
    }
}
