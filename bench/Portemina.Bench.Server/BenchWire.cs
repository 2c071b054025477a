using System.Buffers;
using MessagePack;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Portemina.Bench.Wire;
using Portemina.Online.Contract;

namespace Portemina.Bench.Server;

/// <summary>How one hub is spoken: its path, its setup messages, its per-frame message and where a delivery's items sit.</summary>
internal abstract class BenchWire
{
    public abstract string Name { get; }
    public abstract string Path { get; }

    /// <summary>The frame to send for these calls, and the bytes of the items the other phone must receive.</summary>
    public abstract (byte[] Frame, byte[] Items) Build(IReadOnlyList<BenchCall> calls);

    /// <summary>Setup: the messages that say hello and enter the room, each with an invocation id.</summary>
    public abstract IEnumerable<byte[]> Enter(string room, bool creator);

    /// <summary>The items of a delivery (the last argument of "Deliver"), or false for any other message.</summary>
    public static bool TryReadDelivery(ReadOnlyMemory<byte> message, out ReadOnlyMemory<byte> items)
    {
        items = default;
        var reader = new MessagePackReader(message);
        if (reader.ReadArrayHeader() < 5 || reader.ReadInt32() != HubProtocolConstants.InvocationMessageType)
            return false;
        reader.Skip(); // headers
        reader.Skip(); // invocation id
        if (!reader.TryReadStringSpan(out var target) || !target.SequenceEqual("Deliver"u8))
            return false;
        int args = reader.ReadArrayHeader();
        for (int i = 0; i < args - 1; i++)
            reader.Skip();
        long start = reader.Consumed;
        reader.Skip();
        items = message[(int)start..(int)reader.Consumed];
        return true;
    }

    /// <summary>An answer to an invocation: its id and whether it failed (an error, or a join that says no).</summary>
    public static bool TryReadCompletion(ReadOnlyMemory<byte> message, out string id, out string? error) =>
        TryReadCompletion(message, out id, out error, out _, out _);

    /// <summary>The same, with what a join answer says of the room's home: its address and the seat to take there.</summary>
    public static bool TryReadCompletion(ReadOnlyMemory<byte> message, out string id, out string? error, out string? home, out SeatClaim? seat)
    {
        id = "";
        error = null;
        home = null;
        seat = null;
        string? seatToken = null, roomName = null;
        long roomToken = 0;
        var reader = new MessagePackReader(message);
        if (reader.ReadArrayHeader() < 4 || reader.ReadInt32() != HubProtocolConstants.CompletionMessageType)
            return false;
        reader.Skip();
        id = reader.ReadString() ?? "";
        int kind = reader.ReadInt32();
        if (kind == 1)
        {
            error = reader.ReadString();
        }
        else if (kind == 3 && reader.NextMessagePackType == MessagePackType.Map)
        {
            // A join's answer: {"ok": bool, "error": string, ...}
            int n = reader.ReadMapHeader();
            for (int i = 0; i < n; i++)
            {
                string? key = reader.ReadString();
                if (key == "ok" && !reader.ReadBoolean())
                    error ??= "refused";
                else if (key == "error" && !reader.TryReadNil())
                    error = reader.ReadString();
                else if (key == "home" && !reader.TryReadNil())
                    home = reader.ReadString();
                else if (key == "seatToken" && !reader.TryReadNil())
                    seatToken = reader.ReadString();
                else if (key == "room" && !reader.TryReadNil())
                    (roomName, roomToken) = ReadRoom(ref reader);
                else if (key is not ("ok" or "error" or "home" or "seatToken" or "room"))
                    reader.Skip();
            }
            if (home is not null && seatToken is not null && roomName is not null)
                seat = new SeatClaim(roomName, roomToken, seatToken);
        }
        return true;
    }

    private static (string? Name, long Token) ReadRoom(ref MessagePackReader reader)
    {
        string? name = null;
        long token = 0;
        int n = reader.ReadMapHeader();
        for (int i = 0; i < n; i++)
        {
            string? key = reader.ReadString();
            if (key == "name")
                name = reader.ReadString();
            else if (key == "token")
                token = reader.ReadInt64();
            else
                reader.Skip();
        }
        return (name, token);
    }

    public static bool IsRefusal(ReadOnlyMemory<byte> message)
    {
        var reader = new MessagePackReader(message);
        if (reader.ReadArrayHeader() < 5 || reader.ReadInt32() != HubProtocolConstants.InvocationMessageType)
            return false;
        reader.Skip();
        reader.Skip();
        return reader.TryReadStringSpan(out var target) && target.SequenceEqual("Refused"u8);
    }

    protected static byte[] Serialize<T>(T value, MessagePackSerializerOptions options)
    {
        var writer = new ArrayBufferWriter<byte>(256);
        var w = new MessagePackWriter(writer);
        MessagePackSerializer.Serialize(ref w, value, options);
        w.Flush();
        return writer.WrittenSpan.ToArray();
    }
}

/// <summary>The rooms hub, in its MessagePack form: Send(SendItem[]) out, Deliver(room, from, items) in.</summary>
internal sealed class PorteminaWire(string appId) : BenchWire
{
    private readonly MessagePackHubProtocol _protocol = new(Microsoft.Extensions.Options.Options.Create(new MessagePackHubProtocolOptions { SerializerOptions = WireMessagePack.Options }));

    public override string Name => "portemina";
    public override string Path => RealtimeHubNames.Path;

    public override (byte[] Frame, byte[] Items) Build(IReadOnlyList<BenchCall> calls)
    {
        var items = calls.Select(c => c.Method is null
            ? SendItem.Frame(c.View, c.Values!)
            : SendItem.Call(c.View, c.Method, c.Target, c.Args.Select(Arg).ToArray())).ToArray();
        return (HubFrames.Frame(_protocol, new InvocationMessage(RealtimeHubNames.Send, [items])), Serialize(items, WireMessagePack.Options));
    }

    /// <summary>Hello, as the game says it: it goes by itself to its room's home process.</summary>
    public byte[] Hello() => HubFrames.Frame(_protocol, new InvocationMessage("hello", RealtimeHubNames.Hello, [new HelloRequest(appId, Moves: true)]));

    /// <summary>Takes the seat kept at the room's home, on a connection to it.</summary>
    public byte[] TakeSeat(SeatClaim seat) => HubFrames.Frame(_protocol, new InvocationMessage("seat", RealtimeHubNames.TakeSeat, [seat]));

    public override IEnumerable<byte[]> Enter(string room, bool creator)
    {
        yield return Hello();
        var request = new RoomRequest(room, new RoomOptions { IsVisible = false });
        yield return HubFrames.Frame(_protocol, new InvocationMessage("enter", creator ? RealtimeHubNames.CreateRoom : RealtimeHubNames.JoinOrCreateRoom, [request]));
    }

    private static WireArg Arg(object value) => value switch
    {
        int i => WireArg.Int(i),
        float f => WireArg.Float(f),
        string s => WireArg.String(s),
        WireVector3 v => WireArg.Vector(v),
        _ => throw new ArgumentException("not a call argument: " + value),
    };
}

/// <summary>The bare relay hub: Join(room), then Send(RelayItem[]) out and Deliver(items) in, by the protocol's own resolver.</summary>
internal sealed class BareWire : BenchWire
{
    private readonly MessagePackHubProtocol _protocol = new();
    private static readonly MessagePackSerializerOptions Options = new MessagePackHubProtocolOptions().SerializerOptions;

    public override string Name => "bare hub";
    public override string Path => "/relay";

    public override (byte[] Frame, byte[] Items) Build(IReadOnlyList<BenchCall> calls)
    {
        var items = calls.Select(c => new RelayItem
        {
            View = c.View,
            Method = c.Method,
            Target = (int)c.Target,
            Args = c.Method is null ? null : c.Args.Select(a => a is WireVector3 v ? new[] { v.X, v.Y, v.Z } : a).ToArray(),
            Values = c.Values,
        }).ToArray();
        return (HubFrames.Frame(_protocol, new InvocationMessage("Send", [items])), Serialize(items, Options));
    }

    public override IEnumerable<byte[]> Enter(string room, bool creator)
    {
        yield return HubFrames.Frame(_protocol, new InvocationMessage("enter", "Join", [room]));
    }
}
