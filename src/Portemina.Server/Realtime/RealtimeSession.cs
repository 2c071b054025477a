using System.Diagnostics;

namespace Portemina.Server.Realtime;

/// <summary>What the service knows of one connection. Touched only by that connection's own hub calls, one at a time.</summary>
public sealed class RealtimeSession(string userId, int callsPerSecond)
{
    public string UserId { get; } = userId;
    public CallLimiter Limiter { get; } = new(callsPerSecond);
    public string? Room { get; set; }
    public long RoomToken { get; set; }
    private long _lastNotice;

    /// <summary>Refusals are told back to the sender at most ten times a second.</summary>
    public bool ShouldNotify()
    {
        long now = Stopwatch.GetTimestamp();
        if (now - _lastNotice < Stopwatch.Frequency / 10)
            return false;
        _lastNotice = now;
        return true;
    }
}
