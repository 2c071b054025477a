using System.Diagnostics;

namespace Portemina.Server.Realtime;

/// <summary>
/// Gives back the memory a load left behind. With little allocated afterwards the collector has no reason to run,
/// and keeps what it once committed; so once the connections have fallen to half their peak or less and the
/// service is quiet, an aggressive collection returns the rest to the system, and a few more follow over the next
/// minutes while the server's buffer pools let their idle blocks go.
/// </summary>
public sealed class MemoryTrimmer(ILogger<MemoryTrimmer> logger)
{
    private const long Quiet = 64L * 1024 * 1024;
    private const int Drop = 100;
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(10);
    private long _allocated = GC.GetTotalAllocatedBytes();
    private long _decided = Stopwatch.GetTimestamp();
    private int _peak;
    private int _followUps;

    /// <summary>Notes the connections (call it often); every ten seconds decides; true when it collected.</summary>
    public bool Check(int connections)
    {
        _peak = Math.Max(_peak, connections);
        if (Stopwatch.GetElapsedTime(_decided) < Every)
            return false;
        _decided = Stopwatch.GetTimestamp();
        long allocated = GC.GetTotalAllocatedBytes();
        long since = allocated - _allocated;
        _allocated = allocated;
        if (since > Quiet)
            return false;
        bool dropped = _peak - connections >= Drop && connections <= _peak / 2;
        if (!dropped && _followUps == 0)
            return false;
        long before = Environment.WorkingSet;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (dropped)
        {
            using var process = Process.GetCurrentProcess();
            RealtimeLog.Trimmed(logger, connections, _peak, before, process.WorkingSet64);
            _followUps = 18; // three minutes of them
        }
        else
        {
            _followUps--;
        }
        _peak = connections;
        _allocated = GC.GetTotalAllocatedBytes();
        return true;
    }
}
