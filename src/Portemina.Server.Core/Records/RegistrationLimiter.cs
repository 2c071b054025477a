using System.Diagnostics.Metrics;
using System.Net;

namespace Portemina.Server.Records;

/// <summary>At most so many new records per client address in each minute.</summary>
public sealed class RegistrationLimiter(int perMinute, TimeProvider time, ILogger<RegistrationLimiter> log)
    : AddressLimiter("Registrations", "portemina.records.registrations_refused", perMinute, time, log);

/// <summary>At most so many finds and counts per client address in each minute.</summary>
public sealed class RecordReadLimiter(int perMinute, TimeProvider time, ILogger<RecordReadLimiter> log)
    : AddressLimiter("Finds and counts", "portemina.records.reads_refused", perMinute, time, log);

/// <summary>
/// At most so many requests of a kind per client address in each minute (IPv6 clients by their /64 network, which one
/// machine can fill with addresses). A refused client is logged once per minute, however often it tries.
/// </summary>
public abstract class AddressLimiter(string what, string counter, int perMinute, TimeProvider time, ILogger log)
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private static readonly Meter Meter = new("Portemina.Server.Records");
    private readonly Counter<long> _refusedCounter = Meter.CreateCounter<long>(counter);

    private readonly Dictionary<IPAddress, ClientWindow> _clients = [];
    private readonly Lock _gate = new();
    private long _pruned;
    private long _refused;

    /// <summary>Requests refused since the service started.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    public int PerMinute => perMinute;

    /// <summary>Tells a refused client when to try again (Retry-After, in whole seconds, at least one); answers the seconds.</summary>
    public static int SetRetryAfter(HttpResponse response, TimeSpan retryAfter)
    {
        int seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
        response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return seconds;
    }

    /// <summary>Takes one request for the client; false with the time until its next minute when it has none left.</summary>
    public bool TryTake(IPAddress? client, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (perMinute <= 0)
            return true;
        var key = ClientAddress.Key(client);
        long now = time.GetTimestamp();
        bool logNow;
        lock (_gate)
        {
            PruneIfDue(now);
            if (!_clients.TryGetValue(key, out var w) || time.GetElapsedTime(w.Start, now) >= Interval)
                _clients[key] = w = new ClientWindow { Start = now };
            if (w.Taken < perMinute)
            {
                w.Taken++;
                return true;
            }
            w.Refused++;
            logNow = w.Refused == 1;
            retryAfter = Interval - time.GetElapsedTime(w.Start, now);
        }
        Interlocked.Increment(ref _refused);
        _refusedCounter.Add(1);
        if (logNow)
            ServerLog.AddressRefused(log, what, key, perMinute);
        return false;
    }

    private void PruneIfDue(long now)
    {
        if (time.GetElapsedTime(_pruned, now) < Interval)
            return;
        _pruned = now;
        foreach (var (key, w) in _clients)
        {
            if (time.GetElapsedTime(w.Start, now) >= Interval)
                _clients.Remove(key);
        }
    }

    private sealed class ClientWindow
    {
        public long Start;
        public int Taken;
        public int Refused;
    }
}
