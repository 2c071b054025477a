using System.Diagnostics;

namespace Portemina.Server.Realtime;

/// <summary>A token bucket: a connection may send <c>perSecond</c> calls a second, with a burst of as many.</summary>
public sealed class CallLimiter(int perSecond)
{
    private double _tokens = perSecond;
    private long _last = Stopwatch.GetTimestamp();

    public bool TryTake()
    {
        long now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(perSecond, _tokens + (now - _last) * (double)perSecond / Stopwatch.Frequency);
        _last = now;
        if (_tokens < 1)
            return false;
        _tokens -= 1;
        return true;
    }
}
