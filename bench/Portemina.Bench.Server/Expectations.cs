namespace Portemina.Bench.Server;

/// <summary>
/// What one phone has sent to the other and not yet seen arrive, in send order: one writer (the sender's frame
/// thread) and one reader (the receiver's socket), no lock. Delivery is in order, so the next arrival answers the oldest entry.
/// </summary>
internal sealed class Expectations
{
    private const int Capacity = 1 << 13;
    private readonly long[] _sent = new long[Capacity];
    private readonly BuiltFrame?[] _frames = new BuiltFrame?[Capacity];
    private long _head, _tail;

    public int Count => (int)(Volatile.Read(ref _tail) - Volatile.Read(ref _head));

    /// <summary>False when full: the other side is far behind.</summary>
    public bool TryAdd(long sentAt, BuiltFrame frame)
    {
        long tail = _tail;
        if (tail - Volatile.Read(ref _head) >= Capacity)
            return false;
        int i = (int)(tail & (Capacity - 1));
        _sent[i] = sentAt;
        _frames[i] = frame;
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }

    public bool TryTake(out long sentAt, out BuiltFrame frame)
    {
        long head = _head;
        if (head == Volatile.Read(ref _tail))
        {
            sentAt = 0;
            frame = null!;
            return false;
        }
        int i = (int)(head & (Capacity - 1));
        sentAt = _sent[i];
        frame = _frames[i]!;
        Volatile.Write(ref _head, head + 1);
        return true;
    }
}
