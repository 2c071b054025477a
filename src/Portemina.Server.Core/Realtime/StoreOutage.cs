namespace Portemina.Server.Realtime;

/// <summary>
/// Failures to reach the rooms' store (Redis, when several processes share it), told to each client as a refusal and written as one log line for the
/// first and then one per <see cref="Interval"/> with their count, never a trace per request.
/// </summary>
public sealed class StoreOutage(ILogger<StoreOutage> logger)
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);
    private readonly ThrottledLine _line = new(Interval);

    public void Failed(string operation, Exception e)
    {
        if (_line.Count(out int count))
            StoreOutageLog.Failed(logger, operation, count, e.GetType().Name, e.Message);
    }
}

internal static partial class StoreOutageLog
{
    [LoggerMessage(70, LogLevel.Warning, "The rooms' store could not be reached ({Operation}; {Count} failures since the last line): {Kind}: {Reason}")]
    public static partial void Failed(ILogger logger, string operation, int count, string kind, string reason);
}
