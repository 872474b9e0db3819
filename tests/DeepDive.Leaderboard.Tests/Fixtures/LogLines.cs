/*
 * Collects log lines in memory: the loggers that CreateLogger hands out add to one queue owned by
 * the provider, each line tagged with its logger's category, and All copies that queue for the
 * test.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace DeepDive.Leaderboard.Tests.Fixtures;

/// <summary>Keeps every log line the server writes, for tests that check a refusal was logged.</summary>
public sealed class LogLines : ILoggerProvider
{
    /// <summary>
    /// Requests log on server threads while the test reads, so the queue has to be a concurrent
    /// one.
    /// </summary>
    readonly ConcurrentQueue<(LogLevel Level, string Category, string Text)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Category, string Text)> All => lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Callers may log without asking IsEnabled first, so Trace and Debug lines are dropped
            // here too.
            if (IsEnabled(logLevel)) owner.lines.Enqueue((logLevel, category, formatter(state, exception)));
        }
    }
}
