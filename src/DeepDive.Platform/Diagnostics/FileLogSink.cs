using System.Globalization;
using System.Text;

namespace DeepDive.Platform.Diagnostics;

/// <summary>Appends log lines with a UTC timestamp and level to a file; gives up quietly on the first IO failure.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Func<DateTime> utcNow;
    private readonly object gate = new();
    private StreamWriter? writer;

    public string Path { get; }

    /// <summary>False once the file could not be opened or written; the sink then drops every line.</summary>
    public bool IsWriting
    {
        get { lock (gate) return writer != null; }
    }

    public FileLogSink(string path, Func<DateTime>? utcNow = null)
    {
        Path = path;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception)
        {
            // A log that cannot be written must never stop the game.
            writer = null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (writer == null) return;
            try
            {
                writer.Write(utcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                writer.Write(level switch { LogLevel.Warning => " [Warning] ", LogLevel.Error => " [Error] ", _ => " [Info] " });
                writer.Write(message);
                writer.Write('\n');
            }
            catch (Exception)
            {
                StopWriting();
            }
        }
    }

    public void Dispose()
    {
        lock (gate) StopWriting();
    }

    private void StopWriting()
    {
        var w = writer;
        writer = null;
        try { w?.Dispose(); }
        catch (Exception) { /* the file is already lost to us */ }
    }
}
