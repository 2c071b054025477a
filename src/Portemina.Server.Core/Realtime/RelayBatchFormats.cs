using System.Text.Json;
using System.Text.Json.Serialization;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>The rooms hub's MessagePack form: the wire's own, with Send's items read into a <see cref="RelayBatch"/>.</summary>
public static class RelayMessagePack
{
    public static readonly MessagePackSerializerOptions Options = WireMessagePack.Options.WithResolver(
        CompositeResolver.Create([RelayBatchFormatter.Instance, ForwardedItemsFormatter.Instance], [WireMessagePack.Resolver]));
}

/// <summary>
/// A delivery's items as another server process relayed them: checked there, written there in the service's form,
/// and written out here as the bytes that arrived.
/// </summary>
[JsonConverter(typeof(ForwardedItemsJsonConverter))]
public sealed class ForwardedItems(ReadOnlyMemory<byte> bytes)
{
    /// <summary>The MessagePack array of items.</summary>
    public ReadOnlyMemory<byte> Bytes { get; } = bytes;

    public IEnumerable<SendItem?> Decode()
    {
        var reader = new MessagePackReader(Bytes);
        int count = reader.ReadArrayHeader();
        var items = new SendItem?[count];
        for (int i = 0; i < count; i++)
            items[i] = SendItemFormatter.Instance.Deserialize(ref reader, WireMessagePack.Options);
        return items;
    }
}

public sealed class ForwardedItemsFormatter : IMessagePackFormatter<ForwardedItems?>
{
    public static readonly ForwardedItemsFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, ForwardedItems? value, MessagePackSerializerOptions options)
    {
        if (value is null)
            writer.WriteNil();
        else
            writer.WriteRaw(value.Bytes.Span);
    }

    // Only ever written: the service does not read deliveries.
    public ForwardedItems? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => throw new NotSupportedException();
}

/// <summary>Relayed items over JSON, for receivers that speak it.</summary>
public sealed class ForwardedItemsJsonConverter : JsonConverter<ForwardedItems>
{
    public override ForwardedItems Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => throw new NotSupportedException();

    public override void Write(Utf8JsonWriter writer, ForwardedItems value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value.Decode(), options);
}

/// <summary>A batch over MessagePack: read with its bytes kept, written as those bytes.</summary>
public sealed class RelayBatchFormatter : IMessagePackFormatter<RelayBatch?>
{
    public static readonly RelayBatchFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, RelayBatch? value, MessagePackSerializerOptions options)
    {
        if (value is null)
            writer.WriteNil();
        else
            value.Write(ref writer);
    }

    public RelayBatch? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;
        var batch = RelayBatch.Rent();
        try
        {
            batch.Read(ref reader);
            return batch;
        }
        catch
        {
            batch.Return();
            throw;
        }
    }
}

/// <summary>A batch over JSON, for clients that speak it: read as send items, written as the items of its mask.</summary>
public sealed class RelayBatchJsonConverter : JsonConverter<RelayBatch>
{
    public override RelayBatch? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var items = JsonSerializer.Deserialize<SendItem?[]>(ref reader, options);
        if (items is null)
            return null;
        var batch = RelayBatch.Rent();
        batch.Encode(items);
        return batch;
    }

    public override void Write(Utf8JsonWriter writer, RelayBatch value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        for (int i = 0; i < Math.Min(value.Count, RealtimeLimits.MaxBatchItems); i++)
            if ((value.Mask & (1UL << i)) != 0)
                JsonSerializer.Serialize(writer, value.Decode(i), options);
        writer.WriteEndArray();
    }
}
