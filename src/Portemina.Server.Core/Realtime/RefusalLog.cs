using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;

namespace Portemina.Server.Realtime;

/// <summary>Refusals of one client, gathered between two log lines.</summary>
public sealed class RefusalCount(string client, string address)
{
    private readonly object _gate = new();
    private Dictionary<string, int>? _reasons;
    private bool _queued;

    public string Client { get; } = client;
    public string Address { get; } = address;
    public string? UserId { get; set; }

    /// <summary>Counts one refusal; true when this is the first since the last log line.</summary>
    public bool Add(string reason)
    {
        lock (_gate)
        {
            _reasons ??= new(StringComparer.Ordinal);
            _reasons[reason] = _reasons.GetValueOrDefault(reason) + 1;
            bool first = !_queued;
            _queued = true;
            return first;
        }
    }

    public (int Count, string Reasons) Take()
    {
        lock (_gate)
        {
            _queued = false;
            int count = 0;
            var text = new StringBuilder();
            foreach (var (reason, n) in _reasons ?? [])
            {
                count += n;
                text.Append(text.Length == 0 ? "" : ", ").Append(n).Append(" × ").Append(reason);
            }
            _reasons?.Clear();
            return (count, text.ToString());
        }
    }
}

/// <summary>
/// Refusals are counted where they happen and written as one log line per client per interval, never one per call.
/// Clients without a connection of their own (refused at the door) are counted by address.
/// </summary>
public sealed class RefusalLog(ILogger<RefusalLog> logger)
{
    private readonly ConcurrentQueue<RefusalCount> _pending = new();
    private readonly ConcurrentDictionary<string, RefusalCount> _addresses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, StrongBox<long>> _byReason = new(StringComparer.Ordinal);
    private long _total;

    public long Total => Interlocked.Read(ref _total);

    /// <summary>Refusals since the start, by reason.</summary>
    public IEnumerable<KeyValuePair<string, long>> ByReason => _byReason.Select(r => KeyValuePair.Create(r.Key, Interlocked.Read(ref r.Value.Value)));

    public void Count(RefusalCount client, string reason)
    {
        Interlocked.Increment(ref _total);
        Interlocked.Increment(ref _byReason.GetOrAdd(reason, static _ => new StrongBox<long>()).Value);
        if (client.Add(reason))
            _pending.Enqueue(client);
    }

    public void CountAddress(string address, string reason) =>
        Count(_addresses.GetOrAdd(address, a => new RefusalCount("at the door", a)), reason);

    /// <summary>Writes what was counted since the last flush.</summary>
    public void Flush(TimeSpan interval)
    {
        _addresses.Clear();
        while (_pending.TryDequeue(out var client))
        {
            var (count, reasons) = client.Take();
            if (count > 0)
                RealtimeLog.Refused(logger, count, client.Address, client.Client, client.UserId ?? "none", interval.TotalSeconds, reasons);
        }
    }
}
