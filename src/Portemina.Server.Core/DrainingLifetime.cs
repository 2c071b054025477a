using System.Runtime.InteropServices;
using Portemina.Server.Realtime;

namespace Portemina.Server;

/// <summary>
/// How the standalone service meets the signals that stop it. SIGTERM (a service manager's or a container's stop, a
/// rolling restart) drains first: the matches running here play to their end, then the service stops; a second SIGTERM
/// stops it at once. SIGINT (Ctrl+C at a console) and SIGQUIT stop it at once, as ASP.NET Core's own console lifetime does,
/// whose lines it writes too.
/// </summary>
public sealed class DrainingLifetime(Draining draining, IHostApplicationLifetime lifetime, IHostEnvironment environment, ILoggerFactory loggers)
    : IHostLifetime, IDisposable
{
    private readonly List<PosixSignalRegistration> _signals = [];

    public Task WaitForStartAsync(CancellationToken cancellationToken)
    {
        var log = loggers.CreateLogger("Microsoft.Hosting.Lifetime");
        lifetime.ApplicationStarted.Register(() =>
        {
            LifetimeLog.Started(log);
            LifetimeLog.Environment(log, environment.EnvironmentName);
            LifetimeLog.ContentRoot(log, environment.ContentRootPath);
        });
        lifetime.ApplicationStopping.Register(() => LifetimeLog.Stopping(log));
        _signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            if (!draining.Start("SIGTERM"))
                lifetime.StopApplication();
        }));
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGQUIT })
        {
            _signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                lifetime.StopApplication();
            }));
        }
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose()
    {
        foreach (var signal in _signals)
            signal.Dispose();
    }
}

internal static partial class LifetimeLog
{
    [LoggerMessage(0, LogLevel.Information, "Application started. Press Ctrl+C to shut down; SIGTERM drains first.")]
    public static partial void Started(ILogger logger);

    [LoggerMessage(0, LogLevel.Information, "Hosting environment: {EnvName}")]
    public static partial void Environment(ILogger logger, string envName);

    [LoggerMessage(0, LogLevel.Information, "Content root path: {ContentRoot}")]
    public static partial void ContentRoot(ILogger logger, string contentRoot);

    [LoggerMessage(0, LogLevel.Information, "Application is shutting down...")]
    public static partial void Stopping(ILogger logger);
}
