/*
 * Collects a running server's log as structured entries, so tests can check level, exception and
 * named fields as well as text. On adds the provider to the server's logger factory, and the
 * loggers it creates share the Entries queue.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Portemina.Server.Tests;

/// <summary>Catches what a running service logs, from the moment it is added.</summary>
internal sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Fields holds the named values of the log call, such as the Count that a test sums up.
    /// </summary>
    public sealed record Entry(string Category, LogLevel Level, string Message, Exception? Exception, IReadOnlyList<KeyValuePair<string, object?>> Fields);

    public ConcurrentQueue<Entry> Entries { get; } = new();

    public static LogCapture On(RunningServer server)
    {
        var capture = new LogCapture();
        ((ILoggerFactory)server.Services.GetService(typeof(ILoggerFactory))!).AddProvider(capture);
        return capture;
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture capture, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Message templates pass their state as a list of key and value pairs. State of another
        /// kind gives an empty Fields, so readers need no null check.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            capture.Entries.Enqueue(new Entry(category, logLevel, formatter(state, exception), exception,
                state as IReadOnlyList<KeyValuePair<string, object?>> ?? []));
    }
}
