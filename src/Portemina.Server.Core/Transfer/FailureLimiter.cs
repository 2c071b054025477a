using System.Net;

namespace Portemina.Server.Transfer;

/// <summary>
/// Counts the wrong passwords of each client address (IPv6 clients by their /64 network) in a window, and refuses
/// the address once it has given too many, until its window is over.
/// </summary>
public sealed class FailureLimiter(int limit, TimeSpan window, TimeProvider time)
{
    private readonly Dictionary<IPAddress, (long Start, int Count)> _failures = [];
    private readonly Lock _gate = new();

    /// <summary>Whether the address is refused now, and for how long.</summary>
    public bool IsBlocked(IPAddress? client, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (limit <= 0)
            return false;
        var key = ClientAddress.Key(client);
        long now = time.GetTimestamp();
        lock (_gate)
        {
            if (!_failures.TryGetValue(key, out var f) || time.GetElapsedTime(f.Start, now) >= window)
                return false;
            if (f.Count < limit)
                return false;
            retryAfter = window - time.GetElapsedTime(f.Start, now);
            return true;
        }
    }

    public void Count(IPAddress? client)
    {
        var key = ClientAddress.Key(client);
        long now = time.GetTimestamp();
        lock (_gate)
        {
            if (_failures.Count > 10_000)
                foreach (var (k, f) in _failures)
                    if (time.GetElapsedTime(f.Start, now) >= window)
                        _failures.Remove(k);
            _failures[key] = _failures.TryGetValue(key, out var old) && time.GetElapsedTime(old.Start, now) < window
                ? (old.Start, old.Count + 1)
                : (now, 1);
        }
    }
}
