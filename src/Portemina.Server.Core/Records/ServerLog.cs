namespace Portemina.Server.Records;

/// <summary>The service's own log lines about itself and its records (structured: each value is a field).</summary>
internal static partial class ServerLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Portemina server {Version} starting ({Environment}); data folder {DataFolder}; records in {Records}")]
    public static partial void Starting(ILogger log, string version, string environment, string dataFolder, string records);

    [LoggerMessage(Level = LogLevel.Information, Message = "Records ready; service id {ServiceId}")]
    public static partial void RecordsReady(ILogger log, string serviceId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Listening on {Addresses}")]
    public static partial void Listening(ILogger log, ICollection<string> addresses);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{What} refused for {Client}: more than {Limit} a minute; further refusals this minute are not logged")]
    public static partial void AddressRefused(ILogger log, string what, System.Net.IPAddress client, int limit);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A records request from {Client} refused: {Reason}; further bad requests from it this minute are not logged")]
    public static partial void BadRequest(ILogger log, System.Net.IPAddress client, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Records could not be written: {Reason}; {Count} writes refused since the last line")]
    public static partial void StorageFailed(ILogger log, string reason, int count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The records endpoints' rehearsal at start failed: {Reason}")]
    public static partial void RehearsalFailed(ILogger log, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Forgetting the matches of more than a day ago failed: {Reason}")]
    public static partial void PruneFailed(ILogger log, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Records endpoints rehearsed: {Endpoints} of them, {Rounds} times each, in {Milliseconds} ms")]
    public static partial void Rehearsed(ILogger log, int endpoints, int rounds, long milliseconds);
}
