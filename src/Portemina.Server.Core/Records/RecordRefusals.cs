using System.Data.Common;
using System.Diagnostics;
using System.Net;

namespace Portemina.Server.Records;

/// <summary>
/// Refused records requests in the log: a bad request is one line per client a minute, however many it sends; a write
/// the storage cannot take (a full disk) is one line, then one per ten seconds with the count, never a trace per request.
/// </summary>
public sealed class RecordRefusals(ILogger<RecordRefusals> log)
{
    private readonly Dictionary<IPAddress, long> _logged = [];
    private readonly Lock _gate = new();
    private readonly ThrottledLine _storageLine = new(TimeSpan.FromSeconds(10));

    public void BadRequest(IPAddress? remote, string reason)
    {
        var client = ClientAddress.Key(remote);
        long now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            if (_logged.Count > 10_000)
                foreach (var (key, at) in _logged)
                    if (Stopwatch.GetElapsedTime(at, now) >= AddressLimiter.Interval)
                        _logged.Remove(key);
            if (_logged.TryGetValue(client, out long at2) && Stopwatch.GetElapsedTime(at2, now) < AddressLimiter.Interval)
                return;
            _logged[client] = now;
        }
        ServerLog.BadRequest(log, client, reason);
    }

    public void StorageFull(Exception e)
    {
        if (_storageLine.Count(out int count))
            ServerLog.StorageFailed(log, e.Message, count);
    }

    /// <summary>Whether a write failed because the storage is full (SQLite's "database or disk is full", PostgreSQL's disk_full, the system's ENOSPC).</summary>
    public static bool IsStorageFull(Exception e) => e switch
    {
        Microsoft.Data.Sqlite.SqliteException s => s.SqliteErrorCode == 13,
        DbException { SqlState: "53100" } => true,
        IOException io => (io.HResult & 0xFFFF) == 28,
        DbException { InnerException: { } inner } => IsStorageFull(inner),
        _ => false,
    };
}
