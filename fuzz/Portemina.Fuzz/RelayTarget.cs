using System.Buffers;
using MessagePack;
using Portemina.Online.Contract;
using Portemina.Server.Realtime;

namespace Portemina.Fuzz;

/// <summary>
/// The relay's batch reader, given the arguments of a Send as they arrive over MessagePack: a batch it cannot read is
/// refused as MessagePack that does not read; one it reads decodes item by item, and what it writes (all of it, or
/// some items) reads again to the same items.
/// </summary>
sealed class RelayTarget : IFuzzTarget
{
    public string Name => "relay";

    public void Run(byte[] input)
    {
        var batch = Read(input);
        if (batch == null) return;
        try
        {
            var items = Decoded(batch);
            foreach (var mask in new[] { batch.All, batch.All & 0x5555_5555_5555_5555UL })
            {
                batch.Mask = mask;
                var written = new ArrayBufferWriter<byte>();
                var writer = new MessagePackWriter(written);
                RelayBatchFormatter.Instance.Serialize(ref writer, batch, RelayMessagePack.Options);
                writer.Flush();
                var again = Read(written.WrittenMemory.ToArray()) ?? throw new FuzzFinding("a batch the relay wrote does not read again");
                try
                {
                    var want = items.Where((_, i) => (mask & (1UL << i)) != 0).ToArray();
                    if (!Decoded(again).SequenceEqual(want)) throw new FuzzFinding("a batch the relay wrote reads again to other items");
                }
                finally { again.Return(); }
            }
        }
        finally { batch.Return(); }
    }

    /// <summary>
    /// The batch, or null when it is refused as the hub's protocol refuses an argument that does not read: whatever
    /// the reader throws reaches the hub as a MessagePack error, and the call is answered as one that did not bind.
    /// </summary>
    static RelayBatch? Read(byte[] bytes)
    {
        try
        {
            return MessagePackSerializer.Deserialize<RelayBatch>(bytes, RelayMessagePack.Options);
        }
        catch (MessagePackSerializationException)
        {
            return null;
        }
    }

    /// <summary>Each item as the service would write it alone, to compare batches by.</summary>
    static string[] Decoded(RelayBatch batch) =>
        Enumerable.Range(0, Math.Min(batch.Count, RealtimeLimits.MaxBatchItems))
            .Select(i => Convert.ToHexString(MessagePackSerializer.Serialize(batch.Decode(i), WireMessagePack.Options)))
            .ToArray();
}
