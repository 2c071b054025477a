using System.Buffers;
using System.Text.Json.Serialization;
using MessagePack;
using Microsoft.Extensions.ObjectPool;
using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>What the relay's checks need to know of one item of a batch, read without making objects of it.</summary>
public struct RelayItem
{
    /// <summary>Where the item's bytes sit in the batch.</summary>
    public int Start, Length;
    public bool IsNull;
    public string View;
    public string? Method;
    public CallTarget Target;
    /// <summary>Arguments and stream values; -1 when there are none (nil or no key).</summary>
    public int Args, Values;
    /// <summary>The arguments' payload in bytes, as counted against a call's size.</summary>
    public int ArgBytes;

    public readonly bool IsCall => Method is not null;
}

/// <summary>
/// One Send message as the relay carries it: the items' MessagePack bytes as they arrived, and what the checks need to
/// know of each. A delivery copies those bytes: nothing is turned into objects and written out again. Items the game's
/// client would never write (keys of their own) are written anew in the one form the service speaks, so a receiver
/// only ever gets what the service would have written. Batches are pooled: the hub hands each back once relayed.
/// </summary>
[JsonConverter(typeof(RelayBatchJsonConverter))]
public sealed class RelayBatch
{
    private static readonly ObjectPool<RelayBatch> Pool = new DefaultObjectPool<RelayBatch>(new PoolPolicy(), Environment.ProcessorCount * 4);
    private readonly ArrayBufferWriter<byte> _bytes = new(512);
    private readonly RelayItem[] _items = new RelayItem[RealtimeLimits.MaxBatchItems];

    /// <summary>Items in the message, as its array said (only the first <see cref="RealtimeLimits.MaxBatchItems"/> are read).</summary>
    public int Count { get; private set; }

    public ref readonly RelayItem this[int i] => ref _items[i];

    /// <summary>One bit per item: every item of the batch.</summary>
    public ulong All => Count >= 64 ? ulong.MaxValue : (1UL << Count) - 1;

    /// <summary>The items the next write carries, one bit each.</summary>
    public ulong Mask { get; set; }

    public static RelayBatch Rent() => Pool.Get();

    public void Return() => Pool.Return(this);

    /// <summary>Reads the items as they arrive over MessagePack, keeping their bytes.</summary>
    internal void Read(ref MessagePackReader reader)
    {
        var start = reader.Position;
        bool canonical = Scan(ref reader);
        var read = reader.Sequence.Slice(start, reader.Position);
        _bytes.ResetWrittenCount();
        read.CopyTo(_bytes.GetSpan((int)read.Length));
        _bytes.Advance((int)read.Length);
        if (!canonical && Count <= _items.Length)
            Encode(Enumerable.Range(0, Count).Select(Decode).ToArray());
    }

    /// <summary>Takes items that arrived as objects (over JSON), in the service's MessagePack form.</summary>
    internal void Encode(SendItem?[] items)
    {
        _bytes.ResetWrittenCount();
        var writer = new MessagePackWriter(_bytes);
        writer.WriteArrayHeader(items.Length);
        foreach (var item in items)
            SendItemFormatter.Instance.Serialize(ref writer, item, WireMessagePack.Options);
        writer.Flush();
        var reader = new MessagePackReader(_bytes.WrittenMemory);
        Scan(ref reader);
    }

    /// <summary>The i-th item as an object: for calls a room keeps, and for receivers that speak JSON.</summary>
    public SendItem? Decode(int i)
    {
        var reader = new MessagePackReader(_bytes.WrittenMemory.Slice(_items[i].Start, _items[i].Length));
        return SendItemFormatter.Instance.Deserialize(ref reader, WireMessagePack.Options);
    }

    /// <summary>Writes the items of <see cref="Mask"/> as an array: the bytes as they arrived.</summary>
    internal void Write(ref MessagePackWriter writer)
    {
        var bytes = _bytes.WrittenSpan;
        if (Mask == All)
        {
            writer.WriteRaw(bytes);
            return;
        }
        writer.WriteArrayHeader(System.Numerics.BitOperations.PopCount(Mask));
        for (int i = 0; i < Math.Min(Count, _items.Length); i++)
            if ((Mask & (1UL << i)) != 0)
                writer.WriteRaw(bytes.Slice(_items[i].Start, _items[i].Length));
    }

    /// <summary>Reads the array of items, checking each as the item formatter would; false when one has keys the service would not write.</summary>
    private bool Scan(ref MessagePackReader reader)
    {
        long origin = reader.Consumed;
        Count = reader.ReadArrayHeader();
        bool canonical = true;
        for (int i = 0; i < Count; i++)
        {
            if (i >= _items.Length)
            {
                reader.Skip();
                continue;
            }
            ref var item = ref _items[i];
            item = default;
            item.Start = (int)(reader.Consumed - origin);
            canonical &= ScanItem(ref reader, ref item);
            item.Length = (int)(reader.Consumed - origin) - item.Start;
        }
        return canonical;
    }

    private static bool ScanItem(ref MessagePackReader reader, ref RelayItem item)
    {
        item.View = "";
        item.Args = item.Values = -1;
        if (reader.TryReadNil())
        {
            item.IsNull = true;
            return true;
        }
        bool canonical = true;
        int seen = 0;
        for (int n = reader.ReadMapHeader(), k = 0; k < n; k++)
        {
            var key = WireMessagePack.ReadKey(ref reader);
            int bit = 1 << (int)key;
            canonical &= key is >= WireMessagePack.Key.View and <= WireMessagePack.Key.Values && (seen & bit) == 0;
            seen |= bit;
            switch (key)
            {
                case WireMessagePack.Key.View:
                    item.View = WireMessagePack.ReadName(ref reader) ?? "";
                    break;
                case WireMessagePack.Key.Method:
                    item.Method = WireMessagePack.ReadName(ref reader);
                    break;
                case WireMessagePack.Key.Target:
                    item.Target = (CallTarget)reader.ReadInt32();
                    break;
                case WireMessagePack.Key.Args:
                    item.Args = ScanArgs(ref reader, out item.ArgBytes);
                    break;
                case WireMessagePack.Key.Values:
                    item.Values = ScanValues(ref reader);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        return canonical;
    }

    private static int ScanArgs(ref MessagePackReader reader, out int bytes)
    {
        bytes = 0;
        if (reader.TryReadNil())
            return -1;
        int count = reader.ReadArrayHeader();
        for (int i = 0; i < count; i++)
        {
            if (reader.ReadMapHeader() != 1)
                throw new MessagePackSerializationException("a call argument is a map of one key");
            switch (WireMessagePack.ReadKey(ref reader))
            {
                case WireMessagePack.Key.Int:
                    reader.ReadInt32();
                    bytes += 4;
                    break;
                case WireMessagePack.Key.Float:
                    reader.ReadSingle();
                    bytes += 4;
                    break;
                case WireMessagePack.Key.String:
                    if (!reader.TryReadNil())
                        bytes += reader.TryReadStringSpan(out var span) ? span.Length : (int)reader.ReadStringSequence()!.Value.Length;
                    break;
                case WireMessagePack.Key.Vector:
                    if (reader.ReadArrayHeader() != 3)
                        throw new MessagePackSerializationException("a vector has three floats");
                    reader.ReadSingle();
                    reader.ReadSingle();
                    reader.ReadSingle();
                    bytes += 12;
                    break;
                default:
                    throw new MessagePackSerializationException("unknown argument kind");
            }
        }
        return count;
    }

    private static int ScanValues(ref MessagePackReader reader)
    {
        if (reader.TryReadNil())
            return -1;
        int count = reader.ReadArrayHeader();
        for (int i = 0; i < count; i++)
            reader.ReadSingle();
        return count;
    }

    private sealed class PoolPolicy : PooledObjectPolicy<RelayBatch>
    {
        public override RelayBatch Create() => new();

        // A batch that once carried an unusually large message does not keep its buffer in the pool.
        public override bool Return(RelayBatch obj) => obj._bytes.Capacity <= 4 * 1024;
    }
}
