namespace Portemina.Server;

/// <summary>Settings of the online service (section "Portemina" of the configuration).</summary>
public sealed class ServerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5170";

    /// <summary>The app id the game presents unless its settings say otherwise; not a secret.</summary>
    public const string DefaultAppId = "portemina-desktop";

    /// <summary>
    /// Addresses to listen on, separated by ';', for a service started inside another program
    /// (<see cref="PorteminaServer.StartAsync"/>); port 0 picks a free one. The standalone server takes
    /// its addresses the ASP.NET Core way (--urls, ASPNETCORE_URLS, the Kestrel section).
    /// </summary>
    public string Urls { get; set; } = DefaultUrl;

    /// <summary>The app id that phones must present when they connect to the rooms hub.</summary>
    public string AppId { get; set; } = DefaultAppId;

    /// <summary>Folder of the service's files (the SQLite file "records.db"); empty: the per-user data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>A PostgreSQL connection string; when set, records live there instead of SQLite.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>A Redis connection string; when set, rooms, buffered calls and the hub's backplane live there.</summary>
    public string? RedisConnection { get; set; }

    /// <summary>
    /// With Redis: the address this process's players use to reach it, for the other processes to send the players of
    /// the rooms that live here (e.g. "http://10.0.0.5:5170"); empty: the first address it listens on, unless that is
    /// every address of the machine (then rooms live here only when made here).
    /// </summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>
    /// Where the operator's endpoint listens (the metrics, the drain call): a loopback address, e.g.
    /// "http://127.0.0.1:9170"; empty for none. The standalone server's default is a free loopback port, said in its log.
    /// </summary>
    public string AdminUrl { get; set; } = "";

    /// <summary>Prefix of every Redis key and channel, so that several services can share one Redis.</summary>
    public string RedisPrefix { get; set; } = "portemina:";

    /// <summary>The limits the rooms hub keeps (section "Portemina:Realtime").</summary>
    public Realtime.RealtimeOptions Realtime { get; set; } = new();

    /// <summary>The limits of the transfer of progress to another machine (section "Portemina:Transfer").</summary>
    public Transfer.TransferOptions Transfer { get; set; } = new();

    /// <summary>New records one client address may create per minute; 0 lifts the limit.</summary>
    public int RegistrationsPerMinute { get; set; } = 30;

    /// <summary>Finds and counts one client address may ask for per minute (a lobby visit asks about ten); 0 lifts the limit.</summary>
    public int RecordReadsPerMinute { get; set; } = 600;

    /// <summary>Information-level logging; off leaves warnings and errors only.</summary>
    public bool VerboseLog { get; set; } = true;
}
