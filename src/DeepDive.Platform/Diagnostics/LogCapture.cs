namespace DeepDive.Platform.Diagnostics;

/// <summary>Collects debug log lines while it is registered; disposing it unregisters it.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate) entries.Add(new LogEntry(level, message));
    }

    /// <summary>Whether a line with exactly this text was logged, at any level.</summary>
    public bool Contains(string message)
    {
        lock (gate)
        {
            foreach (var e in entries)
                if (e.Message == message) return true;
            return false;
        }
    }

    /// <summary>Whether a line with exactly this text was logged at this level.</summary>
    public bool Contains(LogLevel level, string message)
    {
        lock (gate)
        {
            foreach (var e in entries)
                if (e.Level == level && e.Message == message) return true;
            return false;
        }
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    public void Dispose() => Debug.RemoveSink(this);
}
