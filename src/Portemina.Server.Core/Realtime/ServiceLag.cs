using System.Diagnostics;

namespace Portemina.Server.Realtime;

/// <summary>
/// How far behind the service has lately been in getting round to what arrived: a process stalled as a whole (a
/// pause, a starved machine) and a thread pool with work waiting both count. Calls that piled up on a connection while
/// the service was not reading it arrived at their own pace, however fast they are read after: the call limit gives
/// each connection that much more room (<see cref="CallLimiter"/>), so an honest connection is never taken for a flood
/// because the service was slow.
/// </summary>
public sealed class ServiceLag : IDisposable
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(20);
    /// <summary>How long a lag seen counts: the backlog of a stall is read in the seconds after it.</summary>
    private static readonly TimeSpan Remembered = TimeSpan.FromSeconds(10);
    /// <summary>The most a lag counts for, so that a connection banks no more than this much of its rate.</summary>
    public const double MaxSeconds = 30;

    private readonly CancellationTokenSource _stop = new();
    private readonly Probe _probe;
    private long _lastTick = Stopwatch.GetTimestamp();
    private long _lagTicks, _lagAt;

    public ServiceLag()
    {
        _probe = new Probe(this);
        new Thread(Run) { IsBackground = true, Name = "Service lag", Priority = ThreadPriority.AboveNormal }.Start();
    }

    /// <summary>
    /// The longest lag of the last ten seconds, or the one under way (the lag's own thread has not run for that long:
    /// the process was stopped or starved, and the first to run again sees it before the lag's thread does).
    /// </summary>
    public double Seconds
    {
        get
        {
            long now = Stopwatch.GetTimestamp();
            long current = now - Volatile.Read(ref _lastTick) - Tick.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
            long recent = now - Volatile.Read(ref _lagAt) < Remembered.TotalSeconds * Stopwatch.Frequency ? Volatile.Read(ref _lagTicks) : 0;
            return Math.Min(MaxSeconds, Math.Max(Math.Max(current, recent), 0) / (double)Stopwatch.Frequency);
        }
    }

    public void Dispose() => _stop.Cancel();

    private void Run()
    {
        while (!_stop.Token.WaitHandle.WaitOne(Tick))
        {
            long now = Stopwatch.GetTimestamp();
            // Its own oversleep is a stall of the whole process; a probe still waiting for a pool thread, the pool's.
            Note(now - Volatile.Read(ref _lastTick) - Tick.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond, now);
            _probe.Check(now);
            Volatile.Write(ref _lastTick, now);
        }
    }

    private void Note(long lag, long now)
    {
        long remembered = now - Volatile.Read(ref _lagAt) < Remembered.TotalSeconds * Stopwatch.Frequency ? Volatile.Read(ref _lagTicks) : 0;
        if (lag <= remembered)
            return;
        Volatile.Write(ref _lagTicks, lag);
        Volatile.Write(ref _lagAt, now);
    }

    /// <summary>A work item for the thread pool, queued again once it ran: how long it waited is the pool's lag.</summary>
    private sealed class Probe(ServiceLag lag) : IThreadPoolWorkItem
    {
        private long _queuedAt;

        public void Check(long now)
        {
            long queued = Volatile.Read(ref _queuedAt);
            if (queued != 0)
            {
                lag.Note(now - queued, now);
                return;
            }
            Volatile.Write(ref _queuedAt, now);
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            long now = Stopwatch.GetTimestamp();
            lag.Note(now - Volatile.Read(ref _queuedAt), now);
            Volatile.Write(ref _queuedAt, 0);
        }
    }
}
