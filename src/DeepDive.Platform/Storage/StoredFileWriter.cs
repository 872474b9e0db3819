namespace DeepDive.Platform.Storage;

/// <summary>
/// One file written whole, streamed in pieces: into a temporary file of its own beside the target (created
/// exclusively, so nothing planted under that name, a link least of all, is ever opened), then synced with the
/// sync's error checked, renamed over the target and the folder synced. Until <see cref="Commit"/> the target
/// is untouched; disposing an uncommitted writer deletes its temporary.
/// </summary>
public sealed class StoredFileWriter : IDisposable
{
    FileStream? _stream;
    bool _sealed, _committed;

    public string path { get; }
    public string temporaryPath { get; }
    /// <summary>Bytes written so far.</summary>
    public long length { get; private set; }

    StoredFileWriter(string path, string temporaryPath, FileStream stream)
    {
        this.path = path;
        this.temporaryPath = temporaryPath;
        _stream = stream;
    }

    /// <summary>Starts replacing <paramref name="path"/>; throws <see cref="IOException"/> when no temporary can be made.</summary>
    public static StoredFileWriter Begin(string path)
    {
        try
        {
            path = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = StoredFile.CreateTemporary(path, out var stream);
            return new StoredFileWriter(path, temp, stream);
        }
        catch (Exception e) when (e is not IOException)
        {
            // A read-only or forbidden folder is a failed save like any other, never a crash.
            throw new IOException(e.Message, e);
        }
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (_stream == null) throw new InvalidOperationException("the file is already sealed");
        try
        {
            _stream.Write(bytes);
        }
        catch (Exception e) when (e is not IOException)
        {
            throw new IOException(e.Message, e);
        }
        length += bytes.Length;
    }

    public async ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct)
    {
        if (_stream == null) throw new InvalidOperationException("the file is already sealed");
        try
        {
            await _stream.WriteAsync(bytes, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not IOException and not OperationCanceledException)
        {
            throw new IOException(e.Message, e);
        }
        length += bytes.Length;
    }

    /// <summary>Writes what is buffered, syncs it to disk (its error checked) and closes the temporary, which
    /// may then be read by its path before the commit.</summary>
    public void Seal()
    {
        if (_sealed) return;
        Guard(() =>
        {
            using (var stream = _stream!)
            {
                stream.Flush();
                if (Posix.Available)
                {
                    // .NET's own flush to disk may swallow a failed sync; a file that never reached the disk must not replace one that did.
                    if (Posix.Fsync((int)stream.SafeFileHandle.DangerousGetHandle()) != 0)
                        throw new IOException("the new file could not be synced to disk (" + Posix.Describe(Posix.Errno) + ")");
                }
                else
                {
                    stream.Flush(flushToDisk: true);
                }
            }
        });
        _stream = null;
        _sealed = true;
    }

    /// <summary>Seals the file if need be, renames it over the target and syncs the folder; throws <see cref="IOException"/>
    /// leaving the old file as it was (unless only the folder's sync failed after the rename).</summary>
    public void Commit()
    {
        Seal();
        Guard(() => File.Move(temporaryPath, path, overwrite: true));
        _committed = true;
        if (Posix.Available)
        {
            int errno = Posix.SyncFolder(Path.GetDirectoryName(path)!);
            if (errno != 0) throw new IOException("the folder could not be synced to disk after the rename (" + Posix.Describe(errno) + ")");
        }
    }

    static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) when (e is not IOException)
        {
            throw new IOException(e.Message, e);
        }
    }

    /// <summary>Abandons an uncommitted file: its temporary is deleted and the target stays as it was.</summary>
    public void Dispose()
    {
        try { _stream?.Dispose(); }
        catch (Exception) { /* the temporary goes anyway */ }
        _stream = null;
        if (_committed) return;
        _committed = true;
        StoredFile.TryDelete(temporaryPath);
    }
}
