/*
 * Checks RelayBatch as a round trip: items are packed with the contract's options, read back
 * through the relay's own options, and written again for a chosen set of items. Expected output is
 * compared as bytes, so a difference in encoding fails a test even if the values would read the
 * same. The malformed cases are built by hand with a MessagePackWriter, because SendItem's own
 * factories would not produce them. Batches that are read successfully are handed back with Return
 * once the assertions are done with them, since their storage is pooled.
 */
using System.Buffers;
using MessagePack;
using Portemina.Online.Contract;
using Portemina.Server.Realtime;

namespace Portemina.Server.Tests;

/// <summary>How the relay reads a frame's items and writes them on: the bytes that arrived, checked, never rebuilt.</summary>
public sealed class RelayBatchTests
{
    /// <summary>
    /// One message with a bit for each item, counted from the first: bit 0 is InitPos and bit 4 is
    /// the null. It mixes calls with and without arguments, multi-byte text, a stream frame holding
    /// NaN and a missing item. NaN is harmless here because the tests compare bytes or counts, not
    /// the float itself.
    /// </summary>
    private static readonly SendItem?[] Frame =
    [
        SendItem.Call("Players", "InitPos", CallTarget.Others, [WireArg.Vector(0, 80, 0), WireArg.Vector(0, 340, 0)]),
        SendItem.Call("Players", "RivalReady", CallTarget.MasterClient, []),
        SendItem.Call("MessagePanel", "RivalButtonText", CallTarget.Others, [WireArg.String("がんばれ"), WireArg.Int(3), WireArg.Float(0.5f)]),
        SendItem.Frame("TimeScript", [2.75f, 1.25f, 1.75f, 0f, float.NaN]),
        null,
    ];

    private static byte[] Pack<T>(T value) => MessagePackSerializer.Serialize(value, WireMessagePack.Options);

    private static RelayBatch Read(byte[] bytes) => MessagePackSerializer.Deserialize<RelayBatch>(bytes, RelayMessagePack.Options)!;

    /// <summary>
    /// Which items go out is state on the batch, not an argument of the serializer, so the mask has
    /// to be set before each Serialize and stays set afterwards.
    /// </summary>
    private static byte[] Write(RelayBatch batch, ulong mask)
    {
        batch.Mask = mask;
        return MessagePackSerializer.Serialize(batch, RelayMessagePack.Options);
    }

    [Fact]
    public void TheItemsAreWrittenOnAsTheyArrived()
    {
        byte[] sent = Pack(Frame);
        var batch = Read(sent);
        try
        {
            // With every item selected the output must equal the input byte for byte, the null
            // item included.
            Assert.Equal(sent, Write(batch, batch.All));
            // A receiver that gets some of them gets exactly those, in order.
            Assert.Equal(Pack(new[] { Frame[0], Frame[2], Frame[3] }), Write(batch, 0b1101));
        }
        finally
        {
            batch.Return();
        }
    }

    [Fact]
    public void WhatTheChecksSeeOfEachItem()
    {
        var batch = Read(Pack(Frame));
        try
        {
            Assert.Equal(Frame.Length, batch.Count);
            var seen = Enumerable.Range(0, batch.Count).Select(i => batch[i])
                .Select(x => (x.IsNull, x.View, x.Method, x.Target, x.Args, x.Values, x.ArgBytes)).ToArray();
            // A count of -1 means the item has no such list, while 0 means an empty one:
            // RivalReady has 0 args, TimeScript has -1. ArgBytes counts payload without
            // MessagePack headers: two vectors of three 4-byte floats give 24, and the four kana
            // take 3 UTF-8 bytes each, so 12, plus 4 for the int and 4 for the float.
            var expected = new (bool, string, string?, CallTarget, int, int, int)[]
            {
                (false, "Players", "InitPos", CallTarget.Others, 2, -1, 24),
                (false, "Players", "RivalReady", CallTarget.MasterClient, 0, -1, 0),
                (false, "MessagePanel", "RivalButtonText", CallTarget.Others, 3, -1, 12 + 4 + 4),
                (false, "TimeScript", null, CallTarget.Others, -1, 5, 0),
                (true, "", null, CallTarget.All, -1, -1, 0),
            };
            Assert.Equal(expected, seen);
        }
        finally
        {
            batch.Return();
        }
    }

    /// <summary>A client of its own may add keys of its own (a claimed sender, a room): the receiver never sees them.</summary>
    [Fact]
    public void KeysTheServiceWouldNotWriteAreDropped()
    {
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(1);
        // Six counts "view" twice and the extra "from"; the header must match the pairs written
        // below or the reader would run past the item.
        w.WriteMapHeader(6);
        w.Write("view");
        w.Write("Players");
        w.Write("from");
        w.Write("someone-else");
        w.Write("method");
        w.Write("SyncHitPoint");
        w.Write("target");
        w.Write((int)CallTarget.Others);
        w.Write("args");
        w.WriteArrayHeader(1);
        WireArgFormatter.Instance.Serialize(ref w, WireArg.Float(2.5f), WireMessagePack.Options);
        w.Write("view");
        w.Write("Enemies");
        // The writer holds bytes back until it is flushed, so WrittenSpan is complete only after
        // this.
        w.Flush();

        var batch = Read(buffer.WrittenSpan.ToArray());
        try
        {
            // The last of a repeated key holds, as it would for any reader.
            Assert.Equal(Pack(new[] { SendItem.Call("Enemies", "SyncHitPoint", CallTarget.Others, [WireArg.Float(2.5f)]) }), Write(batch, batch.All));
            Assert.Equal("Enemies", batch[0].View);
        }
        finally
        {
            batch.Return();
        }
    }

    public static readonly TheoryData<string> Malformed = new()
    {
        "args: an argument of two keys",
        "args: an argument of an unknown kind",
        "args: a vector of two floats",
        "values: a text",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedItemsAreNotRead(string fault)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(1);
        w.WriteMapHeader(3);
        w.Write("view");
        w.Write("Players");
        w.Write("target");
        w.Write(1);
        // The text before the colon is the key that carries the fault, "args" or "values". The
        // rest only selects the case below, so a new row whose text has no case of its own falls
        // into the default.
        w.Write(fault.Split(':')[0]);
        w.WriteArrayHeader(1);
        switch (fault)
        {
            case "args: an argument of two keys":
                w.WriteMapHeader(2);
                w.Write("i");
                w.Write(1);
                w.Write("f");
                w.Write(1f);
                break;
            case "args: an argument of an unknown kind":
                w.WriteMapHeader(1);
                w.Write("x");
                w.Write(1);
                break;
            case "args: a vector of two floats":
                w.WriteMapHeader(1);
                w.Write("v");
                w.WriteArrayHeader(2);
                w.Write(1f);
                w.Write(2f);
                break;
            default:
                w.Write("nine");
                break;
        }
        w.Flush();
        byte[] bytes = buffer.WrittenSpan.ToArray();
        // The ordinary contract reader must reject the same bytes, which holds the relay to being
        // no more lenient than a receiver would be.
        Assert.ThrowsAny<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize<SendItem[]>(bytes, WireMessagePack.Options));
        Assert.ThrowsAny<MessagePackSerializationException>(() => Read(bytes));
    }

    [Fact]
    public void APooledBatchCarriesNothingOfItsLastMessage()
    {
        // The first batch is returned before the second read so that its storage can be reused.
        // The old message had five items and 24 argument bytes in item 0, so leftovers would show
        // as a wrong count, extra output or a stale ArgBytes.
        var first = Read(Pack(Frame));
        first.Return();
        SendItem[] next = [SendItem.Call("Enemies", "LevelUp", CallTarget.All, [])];
        var batch = Read(Pack(next));
        try
        {
            Assert.Equal(1, batch.Count);
            Assert.Equal(Pack(next), Write(batch, batch.All));
            Assert.Equal((-1, 0), (batch[0].Values, batch[0].ArgBytes));
        }
        finally
        {
            batch.Return();
        }
    }
}
