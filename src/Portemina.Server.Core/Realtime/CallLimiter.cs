using System.Diagnostics;

namespace Portemina.Server.Realtime;

/// <summary>A token bucket: <c>perSecond</c> tokens a second, with a burst of <c>burst</c>. Used by one connection at a time.</summary>
public sealed class CallLimiter(double perSecond, double burst)
{
    private readonly double _burst = burst;
    private double _tokens = burst;
    private long _last = Stopwatch.GetTimestamp();

    public static CallLimiter PerSecond(int n) => new(n, n);

    public static CallLimiter PerMinute(int n) => new(n / 60.0, n);

    public bool TryTake(int n = 1) => TryTake(n, 0);

    /// <summary>
    /// Takes <paramref name="n"/> tokens, the bucket holding <paramref name="behindSeconds"/> of refill more than its burst:
    /// while the service was that far behind, what arrived at the allowed rate waited unread, and comes at once.
    /// </summary>
    public bool TryTake(int n, double behindSeconds)
    {
        long now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(_burst + behindSeconds * perSecond, _tokens + (now - _last) * perSecond / Stopwatch.Frequency);
        _last = now;
        if (_tokens < n)
            return false;
        _tokens -= n;
        return true;
    }
}
