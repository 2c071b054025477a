namespace Portemina.Server.Realtime;

/// <summary>
/// The rooms hub's log lines, each with its fields by name. Single connections are a debug matter (a flood of them
/// must not flood the log); rooms, matches, refusals and the load are information.
/// </summary>
internal static partial class RealtimeLog
{
    [LoggerMessage(1, LogLevel.Debug, "Connection {ConnectionId} opened from {Address} ({Open} open)")]
    public static partial void Opened(ILogger logger, string connectionId, string address, int open);

    [LoggerMessage(2, LogLevel.Debug, "Connection {ConnectionId} from {Address} is user {UserId}")]
    public static partial void SaidHello(ILogger logger, string connectionId, string address, string userId);

    [LoggerMessage(3, LogLevel.Debug, "Connection {ConnectionId} of user {UserId} closed after {Seconds:F1} s")]
    public static partial void Closed(ILogger logger, string connectionId, string? userId, double seconds);

    [LoggerMessage(4, LogLevel.Information, "User {UserId} joined room {Room} ({Players} of {MaxPlayers}, {Visibility})")]
    public static partial void Joined(ILogger logger, string userId, long room, int players, int maxPlayers, string visibility);

    [LoggerMessage(12, LogLevel.Information, "User {UserId} joined room {Room}, which lives at {Home}: its seat waits there")]
    public static partial void SentHome(ILogger logger, string userId, long room, string home);

    [LoggerMessage(5, LogLevel.Information, "User {UserId} left room {Room} ({Players} left)")]
    public static partial void Left(ILogger logger, string userId, long room, int players);

    [LoggerMessage(6, LogLevel.Information, "Match started in room {Room}: {Master} against {Guest}")]
    public static partial void MatchStarted(ILogger logger, long room, string master, string guest);

    [LoggerMessage(7, LogLevel.Information, "Match ended in room {Room}: user {UserId} left after {Seconds:F1} s")]
    public static partial void MatchEnded(ILogger logger, long room, string userId, double seconds);

    [LoggerMessage(8, LogLevel.Warning, "Refused {Count} from {Address} ({Client}, user {UserId}) in {Interval:F0} s: {Reasons}")]
    public static partial void Refused(ILogger logger, int count, string address, string client, string userId, double interval, string reasons);

    [LoggerMessage(9, LogLevel.Warning, "The file limit of {FileLimit} allows {Effective} connections, not the {Configured} set")]
    public static partial void ConnectionsCapped(ILogger logger, long fileLimit, int effective, int configured);

    [LoggerMessage(10, LogLevel.Information,
        "Load: {Connections} connections, {Rooms} rooms, {Messages} messages and {Calls} calls relayed, {Refusals} refused, " +
        "{AllocatedBytes} bytes allocated, {GcPauseMs:F0} ms in GC pauses, heap {HeapBytes} bytes, resident {ResidentBytes} bytes")]
    public static partial void Load(ILogger logger, int connections, int rooms, long messages, long calls, long refusals,
        long allocatedBytes, double gcPauseMs, long heapBytes, long residentBytes);

    [LoggerMessage(11, LogLevel.Information, "Memory given back after the load ({Connections} connections, down from {Peak}): resident {ResidentBefore} -> {ResidentAfter} bytes")]
    public static partial void Trimmed(ILogger logger, int connections, int peak, long residentBefore, long residentAfter);

    [LoggerMessage(20, LogLevel.Debug, "The wire's {Type} is built on first use instead: {Reason}")]
    public static partial void WarmUpSkipped(ILogger logger, string type, string reason);
}
