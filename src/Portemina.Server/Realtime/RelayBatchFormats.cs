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
        CompositeResolver.Create([RelayBatchFormatter.Instance], [WireMessagePack.Resolver]));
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
