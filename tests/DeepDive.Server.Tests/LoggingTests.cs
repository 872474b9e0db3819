/*
 * Checks how much the server logs at a given minimum level. Capture is handed to the server as its
 * logger provider and collects each line in one queue, which the test reads after the server has
 * stopped.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace DeepDive.Server.Tests;

public class LoggingTests
{
    sealed class Capture : ILoggerProvider
    {
        /// <summary>
        /// A concurrent queue, since the server may log from several threads at once.
        /// </summary>
        public readonly ConcurrentQueue<(LogLevel Level, string Category, string Text)> Lines = new();
        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
        public void Dispose() { }

        sealed class Logger(Capture owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            /// <summary>
            /// Accepts every level, so that any filtering seen in the test comes from the server's
            /// MinimumLogLevel.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue((logLevel, category, formatter(state, exception)));
        }
    }

    [Theory]
    [InlineData(LogLevel.Warning, false)]
    [InlineData(LogLevel.Information, true)]
    public async Task TheServerIsQuietUnlessAskedToTalk(LogLevel level, bool expectLines)
    {
        var capture = new Capture();
        // The block disposes the server before the assertions, so lines written while stopping
        // count as well.
        await using (var server = await MakerServer.StartAsync(new MakerServerOptions { LoggerProvider = capture, MinimumLogLevel = level }))
        {
            using var http = TestServers.Client(server.BaseAddress);
            // Two good requests and two bad ones: a visitor's bad path must not raise a warning
            // either, as the last assertion shows.
            foreach (var path in (string[])["/Data/AdData.csv", "/Media/ICON_CoralRush.png", "/no/such/thing", "/store/details?id=../x"])
                (await http.GetAsync(path)).Dispose();
        }
        Assert.Equal(expectLines, !capture.Lines.IsEmpty);
        Assert.DoesNotContain(capture.Lines, l => l.Level >= LogLevel.Warning);
    }
}
