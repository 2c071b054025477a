using System.Diagnostics;

namespace Portemina.Server.Realtime;

/// <summary>
/// Once a second: closes connections that did not say hello in time; at its intervals, writes the refusal lines,
/// the load line, and gives back memory a passed load left behind.
/// </summary>
public sealed class RealtimeSweeper(
    ServerOptions server,
    RoomService service,
    RealtimeStats stats,
    LocalRooms rooms,
    RefusalLog refusals,
    MemoryTrimmer trimmer,
    ILogger<RealtimeSweeper> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var options = server.Realtime;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        long lastRefusals = Stopwatch.GetTimestamp(), lastLoad = lastRefusals;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                foreach (var session in stats.Sessions.Values)
                    if (!session.HasSaidHello && session.Age > options.HelloTimeout.TotalSeconds && session.MarkClosing())
                        _ = service.HelloLateAsync(session);
                if (Due(ref lastRefusals, options.RefusalLogInterval))
                    refusals.Flush(options.RefusalLogInterval);
                if (options.LoadLogInterval > TimeSpan.Zero && Due(ref lastLoad, options.LoadLogInterval))
                    LogLoad();
                trimmer.Check(stats.Sessions.Count);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static bool Due(ref long last, TimeSpan interval)
    {
        if (Stopwatch.GetElapsedTime(last) < interval)
            return false;
        last = Stopwatch.GetTimestamp();
        return true;
    }

    private void LogLoad()
    {
        using var process = Process.GetCurrentProcess();
        RealtimeLog.Load(logger, stats.Sessions.Count, rooms.Count, stats.Messages, stats.Calls, refusals.Total,
            GC.GetTotalAllocatedBytes(), GC.GetTotalPauseDuration().TotalMilliseconds, HeapBytes(), process.WorkingSet64);
    }

    /// <summary>The managed heap's size at the last collection; before the first one, what it holds now.</summary>
    internal static long HeapBytes() => GC.GetGCMemoryInfo() is { Index: > 0 } last ? last.HeapSizeBytes : GC.GetTotalMemory(forceFullCollection: false);
}
