using System.Collections.Concurrent;

namespace Portemina.Server.Realtime;

/// <summary>Counts of what the relay carries, striped by processor so that busy cores do not fight over one counter.</summary>
public sealed class RealtimeStats
{
    private const int Stride = 8; // one cache line of longs per stripe and counter
    private readonly int _mask;
    private readonly long[] _messages;
    private readonly long[] _calls;

    public RealtimeStats()
    {
        int stripes = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Environment.ProcessorCount);
        _mask = stripes - 1;
        _messages = new long[stripes * Stride];
        _calls = new long[stripes * Stride];
    }

    /// <summary>The connections that are open and past the handshake, by connection id.</summary>
    public ConcurrentDictionary<string, RealtimeSession> Sessions { get; } = new(StringComparer.Ordinal);

    public void Relayed(int calls)
    {
        int i = (Thread.GetCurrentProcessorId() & _mask) * Stride;
        Interlocked.Increment(ref _messages[i]);
        Interlocked.Add(ref _calls[i], calls);
    }

    public long Messages => Sum(_messages);
    public long Calls => Sum(_calls);

    private static long Sum(long[] stripes)
    {
        long total = 0;
        for (int i = 0; i < stripes.Length; i += Stride)
            total += Volatile.Read(ref stripes[i]);
        return total;
    }
}
