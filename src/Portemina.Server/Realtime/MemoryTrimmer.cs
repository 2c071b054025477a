using System.Diagnostics;

namespace Portemina.Server.Realtime;

/// <summary>
/// Gives back the memory a load left behind, and keeps a quiet service small. With little allocated afterwards the
/// collector has no reason to run, and keeps what it once committed; so once the connections have fallen to half their
/// peak or less and the service is quiet, an aggressive collection returns the rest to the system, and a few more
/// follow over the next minutes while the server's buffer pools let their idle blocks go. The collector's first
/// generation is large (hundreds of megabytes, see the project file), which a busy service needs and a quiet one
/// would take many minutes to fill, growing all the while: a quiet service that has allocated that much since the
/// last collection gets one of its first generation, so that it goes on in memory it already has.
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
    private long _allocatedAtCollection = GC.GetTotalAllocatedBytes();
    private int _collections = GC.CollectionCount(0);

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
        if (GC.CollectionCount(0) != _collections)
            Collected(allocated);
        if (since > Quiet)
            return false;
        bool dropped = _peak - connections >= Drop && connections <= _peak / 2;
        if (!dropped && _followUps == 0)
            return KeepSmall(allocated);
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
        Collected(_allocated);
        return true;
    }

    /// <summary>A quiet service's first generation is collected once 64 MB have been allocated since the last collection.</summary>
    private bool KeepSmall(long allocated)
    {
        if (allocated - _allocatedAtCollection < Quiet)
            return false;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Collected(GC.GetTotalAllocatedBytes());
        return true;
    }

    // A collection the collector ran on its own is taken as having come now: at worst one comes a little later.
    private void Collected(long allocated)
    {
        _collections = GC.CollectionCount(0);
        _allocatedAtCollection = allocated;
    }
}
