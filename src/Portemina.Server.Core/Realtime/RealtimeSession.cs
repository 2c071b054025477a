using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>
/// What the service knows of one connection. Its hub calls run one at a time, so only the sweeper's look at
/// <see cref="HasSaidHello"/> and <see cref="Opened"/> comes from another thread.
/// </summary>
public sealed class RealtimeSession(HubCallerContext context, System.Net.IPAddress? remote, RealtimeOptions options)
{
    private long _lastNotice;

    public HubCallerContext Context { get; } = context;
    public string ConnectionId => Context.ConnectionId;
    public string Address { get; } = remote?.ToString() ?? "unknown";
    /// <summary>The client its limits count it as (its IPv6 /64).</summary>
    public System.Net.IPAddress Client { get; } = ClientAddress.Key(remote);
    public long Opened { get; } = Stopwatch.GetTimestamp();
    public CallLimiter Calls { get; } = CallLimiter.PerSecond(options.CallsPerSecond);
    public CallLimiter RoomEntries { get; } = CallLimiter.PerMinute(options.RoomsPerConnectionPerMinute);
    public RefusalCount Refusals { get; } = new(context.ConnectionId, remote?.ToString() ?? "unknown");
    /// <summary>Refusals still allowed before the connection is closed.</summary>
    public CallLimiter Patience { get; } = new(options.RefusalsBeforeClose / 10.0, options.RefusalsBeforeClose);

    /// <summary>Given by the service at hello; null before.</summary>
    public string? UserId { get; private set; }
    public bool HasSaidHello => Volatile.Read(ref _helloSaid);
    private bool _helloSaid;
    /// <summary>The phone said at hello that it goes by itself to the process its room lives on.</summary>
    public bool Moves { get; private set; }

    public LocalRoom? Room { get; set; }
    /// <summary>The hash of the token of this connection's seat in its room (what the service knows the seat by).</summary>
    public string SeatHash { get; set; } = "";
    /// <summary>The arguments of this connection's deliveries (room token, user id, items), filled for each in turn.</summary>
    public object?[] DeliverArgs { get; } = new object?[3];
    /// <summary>This connection's deliveries to others, one message whose arguments are refilled for each.</summary>
    public InvocationMessage Delivery => _delivery ??= new InvocationMessage(RealtimeHubNames.Deliver, DeliverArgs);
    private InvocationMessage? _delivery;
    /// <summary>The hub connection itself, where the relay writes what this connection receives from others here.</summary>
    public HubConnectionContext? Connection { get; } = context.Features.Get<HubConnectionContext>();

    /// <summary>When the connection last asked to keep its seat (its heartbeat), as a timestamp; 0 when it does not keep it.</summary>
    public long SeatBeat
    {
        get => Volatile.Read(ref _seatBeat);
        set => Volatile.Write(ref _seatBeat, value);
    }
    private long _seatBeat;
    /// <summary>
    /// While one of this connection's calls waits for a store (a join, a leave, a result), the calls behind it wait
    /// unread, its heartbeat among them: the time it is silent then is the service's, not the phone's.
    /// </summary>
    public async Task<T> WaitingForStore<T>(Func<Task<T>> call)
    {
        Interlocked.Increment(ref _storeWaits);
        try
        {
            return await call();
        }
        finally
        {
            Volatile.Write(ref _storeWaitEnded, Stopwatch.GetTimestamp());
            Interlocked.Decrement(ref _storeWaits);
        }
    }

    public async Task WaitingForStore(Func<Task> call) => await WaitingForStore(async () =>
    {
        await call();
        return true;
    });

    /// <summary>A call of this connection waits for a store now.</summary>
    public bool IsWaitingForStore => Volatile.Read(ref _storeWaits) > 0;

    /// <summary>When a call of this connection last stopped waiting for a store (a timestamp; 0: never).</summary>
    public long StoreWaitEnded => Volatile.Read(ref _storeWaitEnded);
    private int _storeWaits;
    private long _storeWaitEnded;

    /// <summary>Bytes of this connection's calls kept in its room.</summary>
    public int KeptBytes { get; set; }

    public void SayHello(string userId, bool moves)
    {
        UserId = userId;
        Moves = moves;
        Refusals.UserId = userId;
        Volatile.Write(ref _helloSaid, true);
    }

    /// <summary>A seat taken back makes this connection the seat's player, under the user id the seat had.</summary>
    public void TakeSeatOf(string userId)
    {
        UserId = userId;
        Refusals.UserId = userId;
    }

    public double Age => Stopwatch.GetElapsedTime(Opened).TotalSeconds;

    /// <summary>Writes from other processes still waiting on this connection; the count after adding one.</summary>
    public int AddPendingWrite() => Interlocked.Increment(ref _pendingWrites);
    public void RemovePendingWrite() => Interlocked.Decrement(ref _pendingWrites);
    private int _pendingWrites;

    /// <summary>True the first time only: the service has begun to close this connection.</summary>
    public bool MarkClosing() => Interlocked.Exchange(ref _closing, 1) == 0;
    private int _closing;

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
