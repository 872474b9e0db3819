namespace DeepDive.Platform.Diagnostics;

/// <summary>One captured debug log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);
