namespace Portemina.Server.Realtime;

/// <summary>Bytes of calls kept for later joiners: bounded per connection and for the whole process, released when the sender leaves.</summary>
public sealed class KeptCallBudget(RealtimeOptions options)
{
    private long _used;

    public long Used => Interlocked.Read(ref _used);

    public bool TryReserve(RealtimeSession session, int bytes)
    {
        if (session.KeptBytes + bytes > options.KeptCallBytesPerConnection)
            return false;
        if (Interlocked.Add(ref _used, bytes) > options.KeptCallBytesTotal)
        {
            Interlocked.Add(ref _used, -bytes);
            return false;
        }
        session.KeptBytes += bytes;
        return true;
    }

    public void Release(RealtimeSession session, int bytes)
    {
        session.KeptBytes -= bytes;
        Interlocked.Add(ref _used, -bytes);
    }

    /// <summary>The room drops a leaver's kept calls: so does the budget.</summary>
    public void ReleaseAll(RealtimeSession session) => Release(session, session.KeptBytes);
}
