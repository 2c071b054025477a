namespace Portemina.Server;

/// <summary>Settings of the online service (section "Portemina" of the configuration).</summary>
public sealed class ServerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5170";

    /// <summary>Addresses to listen on, separated by ';'. Loopback unless told otherwise; port 0 picks a free one.</summary>
    public string Urls { get; set; } = DefaultUrl;

    /// <summary>The app id that phones must present when they connect to the rooms hub.</summary>
    public string AppId { get; set; } = "";

    /// <summary>Folder of the embedded SQLite file "records.db".</summary>
    public string DataFolder { get; set; } = "data";

    /// <summary>A PostgreSQL connection string; when set, records live there instead of SQLite.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>A Redis connection string; when set, rooms, buffered calls and the hub's backplane live there.</summary>
    public string? RedisConnection { get; set; }

    /// <summary>Prefix of every Redis key and channel, so that several services can share one Redis.</summary>
    public string RedisPrefix { get; set; } = "portemina:";

    /// <summary>The limits the rooms hub keeps (section "Portemina:Realtime").</summary>
    public Realtime.RealtimeOptions Realtime { get; set; } = new();

    /// <summary>Information-level logging to the console; off leaves warnings and errors only.</summary>
    public bool VerboseLog { get; set; } = true;
}
