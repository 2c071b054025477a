namespace Portemina.Server.Realtime;

/// <summary>
/// Gives back the memory a load left behind. The collector keeps what it once committed while nothing allocates,
/// so once the service is quiet and holds far more than it uses, one aggressive collection returns the rest.
/// </summary>
public sealed class MemoryTrimmer(ILogger<MemoryTrimmer> logger)
{
    private const long Quiet = 64L * 1024 * 1024;
    private const long Slack = 48L * 1024 * 1024;
    private long _allocated = GC.GetTotalAllocatedBytes();

    /// <summary>Looks once; true when it collected.</summary>
    public bool Check()
    {
        long allocated = GC.GetTotalAllocatedBytes();
        long since = allocated - _allocated;
        _allocated = allocated;
        var info = GC.GetGCMemoryInfo();
        long live = info.HeapSizeBytes - info.FragmentedBytes;
        if (since > Quiet || info.TotalCommittedBytes - live < Slack)
            return false;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var after = GC.GetGCMemoryInfo();
        RealtimeLog.Trimmed(logger, info.HeapSizeBytes, after.HeapSizeBytes, info.TotalCommittedBytes, after.TotalCommittedBytes);
        _allocated = GC.GetTotalAllocatedBytes();
        return true;
    }
}
