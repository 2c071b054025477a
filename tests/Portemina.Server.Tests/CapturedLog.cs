/*
 * Collects a running server's log as plain text lines. On adds the provider to the server's logger
 * factory, and the loggers it creates put their lines into the one shared queue, so lines logged
 * before On are missing.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Portemina.Server.Tests;

/// <summary>Every line a server logs, added to its logger factory while it runs.</summary>
internal sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because server threads log while the test reads.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public static CapturedLog On(RunningServer server)
    {
        var log = new CapturedLog();
        server.Services.GetRequiredService<ILoggerFactory>().AddProvider(log);
        return log;
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// A null exception adds nothing but the trailing space; otherwise its full text, stack
        /// included, follows the message.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
