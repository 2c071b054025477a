using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;

namespace Portemina.Server.Realtime;

/// <summary>
/// What the service knows of one connection. Its hub calls run one at a time, so only the sweeper's look at
/// <see cref="HasSaidHello"/> and <see cref="Opened"/> comes from another thread.
/// </summary>
public sealed class RealtimeSession(HubCallerContext context, string address, RealtimeOptions options)
{
    private long _lastNotice;

    public HubCallerContext Context { get; } = context;
    public string ConnectionId => Context.ConnectionId;
    public string Address { get; } = address;
    public long Opened { get; } = Stopwatch.GetTimestamp();
    public CallLimiter Calls { get; } = CallLimiter.PerSecond(options.CallsPerSecond);
    public CallLimiter RoomEntries { get; } = CallLimiter.PerMinute(options.RoomsPerConnectionPerMinute);
    public RefusalCount Refusals { get; } = new(context.ConnectionId, address);

    /// <summary>Given by the service at hello; null before.</summary>
    public string? UserId { get; private set; }
    public bool HasSaidHello => Volatile.Read(ref _helloSaid);
    private bool _helloSaid;

    public LocalRoom? Room { get; set; }
    /// <summary>Bytes of this connection's calls kept in its room.</summary>
    public int KeptBytes { get; set; }

    public void SayHello(string userId)
    {
        UserId = userId;
        Refusals.UserId = userId;
        Volatile.Write(ref _helloSaid, true);
    }

    public double Age => Stopwatch.GetElapsedTime(Opened).TotalSeconds;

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
