using System.Net;

namespace Portemina.Server.Realtime;

/// <summary>
/// Bytes of calls kept for later joiners: bounded per connection, per client address (an IPv6 client: its /64) and for
/// the whole process, released when the sender leaves. The first <see cref="RealtimeOptions.KeptCallBytesGuaranteed"/>
/// of each connection are its own and count against neither shared bound, so however many addresses fill the rest, a
/// real pair's handful of kept calls (its arrival, its first seating, the load) always fits.
/// </summary>
public sealed class KeptCallBudget(RealtimeOptions options)
{
    private readonly Dictionary<IPAddress, long> _perAddress = [];
    private long _used;

    /// <summary>Bytes held of the shared budget (beyond each connection's own).</summary>
    public long Used => Interlocked.Read(ref _used);

    public bool TryReserve(RealtimeSession session, int bytes)
    {
        int after = session.KeptBytes + bytes;
        if (after > options.KeptCallBytesPerConnection)
            return false;
        long shared = Shared(after) - Shared(session.KeptBytes);
        if (shared > 0)
        {
            lock (_perAddress)
            {
                long mine = _perAddress.GetValueOrDefault(session.Client);
                if (mine + shared > options.KeptCallBytesPerAddress || _used + shared > options.KeptCallBytesTotal)
                    return false;
                _perAddress[session.Client] = mine + shared;
                _used += shared;
            }
        }
        session.KeptBytes = after;
        return true;
    }

    public void Release(RealtimeSession session, int bytes)
    {
        long shared = Shared(session.KeptBytes) - Shared(session.KeptBytes - bytes);
        session.KeptBytes -= bytes;
        if (shared == 0)
            return;
        lock (_perAddress)
        {
            long left = _perAddress.GetValueOrDefault(session.Client) - shared;
            if (left <= 0)
                _perAddress.Remove(session.Client);
            else
                _perAddress[session.Client] = left;
            _used -= shared;
        }
    }

    /// <summary>The room drops a leaver's kept calls: so does the budget.</summary>
    public void ReleaseAll(RealtimeSession session) => Release(session, session.KeptBytes);

    private long Shared(int keptBytes) => Math.Max(0, keptBytes - options.KeptCallBytesGuaranteed);
}
