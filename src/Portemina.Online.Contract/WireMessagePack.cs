/*
 * Builds the MessagePack options for the contract, with hand-written formatters for call arguments
 * and send items. Options uses Resolver, which tries the two formatters before the contractless
 * fallback that handles other types. SendItemFormatter calls WireArgFormatter directly for the
 * elements of Args, and both read their map keys through ReadKey and their text through ReadName.
 * Reading is strictly sequential: each key and value must be consumed exactly once, in order, or
 * the reader falls out of step with the data.
 */
using System.Buffers;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace Portemina.Online.Contract;

/// <summary>
/// The realtime hub's MessagePack form. Arguments keep the one-key shape of their JSON form ({"i":5}, {"f":0.5},
/// {"s":"left"}, {"v":[x,y,z]}), send items are maps with the JSON form's keys, everything else is written by
/// property name. Names are read without a new string per call (<see cref="WireNames"/>).
/// </summary>
public static class WireMessagePack
{
    /// <summary>
    /// Order matters twice. The listed formatters win over the fallback resolver, which could
    /// otherwise write these two types in its own shape; and static fields initialise from top to
    /// bottom, so this one must stay above Options, which reads it.
    /// </summary>
    public static readonly IFormatterResolver Resolver = CompositeResolver.Create(
        [WireArgFormatter.Instance, SendItemFormatter.Instance],
        [ContractlessStandardResolver.Instance]);

    public static readonly MessagePackSerializerOptions Options =
        MessagePackSerializerOptions.Standard.WithResolver(Resolver).WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>A name or short text, as a string kept from the last time it arrived.</summary>
    public static string? ReadName(ref MessagePackReader reader)
    {
        // Nil is consumed here, so the ReadStringSequence call further down cannot return null.
        if (reader.TryReadNil())
            return null;
        if (reader.TryReadStringSpan(out var span))
            return WireNames.Get(span);
        // A string that spans two buffer segments.
        var sequence = reader.ReadStringSequence()!.Value;
        // Bounds the stack buffer below. WireNames keeps names of up to 64 bytes, so a longer one
        // gets a new string on either path.
        if (sequence.Length > 256)
            return System.Text.Encoding.UTF8.GetString(sequence.ToArray());
        Span<byte> copy = stackalloc byte[(int)sequence.Length];
        sequence.CopyTo(copy);
        return WireNames.Get(copy);
    }

    /// <summary>The keys of send items and call arguments.</summary>
    public enum Key
    {
        /// <summary>
        /// Callers treat this differently: SendItemFormatter skips the value that follows,
        /// WireArgFormatter throws.
        /// </summary>
        Unknown,
        View,
        Method,
        Target,
        Args,
        Values,
        Int,
        Float,
        String,
        Vector,
    }

    /// <summary>A map key among <see cref="Key"/>; any other key (or a key that is not a string) is Unknown.</summary>
    public static Key ReadKey(ref MessagePackReader reader)
    {
        if (reader.NextMessagePackType != MessagePackType.String)
        {
            // Skips just the key; its value is still unread and the caller has to deal with it.
            reader.Skip();
            return Key.Unknown;
        }
        if (reader.TryReadStringSpan(out var key))
            return Known(key);
        // A key that spans two buffer segments.
        var sequence = reader.ReadStringSequence()!.Value;
        // The longest known key has 6 bytes, so this one cannot match and need not be copied; the
        // read above has already consumed it.
        if (sequence.Length > 8)
            return Key.Unknown;
        Span<byte> copy = stackalloc byte[(int)sequence.Length];
        sequence.CopyTo(copy);
        return Known(copy);
    }

    /// <summary>
    /// Compares raw bytes, so a match is exact and case-sensitive ("View" is Unknown) and no string
    /// is made. Both maps share the list: an i key in a send item comes back as Int, which
    /// SendItemFormatter skips like an unknown key.
    /// </summary>
    private static Key Known(ReadOnlySpan<byte> key) =>
        key switch
        {
            _ when key.SequenceEqual("view"u8) => Key.View,
            _ when key.SequenceEqual("method"u8) => Key.Method,
            _ when key.SequenceEqual("target"u8) => Key.Target,
            _ when key.SequenceEqual("args"u8) => Key.Args,
            _ when key.SequenceEqual("values"u8) => Key.Values,
            _ when key.SequenceEqual("i"u8) => Key.Int,
            _ when key.SequenceEqual("f"u8) => Key.Float,
            _ when key.SequenceEqual("s"u8) => Key.String,
            _ when key.SequenceEqual("v"u8) => Key.Vector,
            _ => Key.Unknown,
        };
}

/// <summary>
/// Writes an argument as a map of one pair and rebuilds it through the factories of WireArg. It
/// holds no state, so Instance can be shared between callers.
/// </summary>
public sealed class WireArgFormatter : IMessagePackFormatter<WireArg>
{
    public static readonly WireArgFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, WireArg value, MessagePackSerializerOptions options)
    {
        writer.WriteMapHeader(1);
        switch (value.Kind)
        {
            case WireArgKind.Int:
                writer.WriteString("i"u8);
                writer.Write(value.AsInt);
                break;
            case WireArgKind.Float:
                writer.WriteString("f"u8);
                // A MessagePack float carries NaN and the infinities as they are, so the text form
                // that JSON needs does not occur here.
                writer.Write(value.AsFloat);
                break;
            case WireArgKind.String:
                writer.WriteString("s"u8);
                writer.Write(value.AsString);
                break;
            default:
                writer.WriteString("v"u8);
                writer.WriteArrayHeader(3);
                writer.Write(value.AsVector.X);
                writer.Write(value.AsVector.Y);
                writer.Write(value.AsVector.Z);
                break;
        }
    }

    public WireArg Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.ReadMapHeader() != 1)
            throw new MessagePackSerializationException("a call argument is a map of one key");
        switch (WireMessagePack.ReadKey(ref reader))
        {
            case WireMessagePack.Key.Int:
                return WireArg.Int(reader.ReadInt32());
            case WireMessagePack.Key.Float:
                return WireArg.Float(reader.ReadSingle());
            case WireMessagePack.Key.String:
                // Through ReadName, a short string that repeats can come back as the same
                // instance; nil gives a String argument holding null.
                return WireArg.String(WireMessagePack.ReadName(ref reader));
            case WireMessagePack.Key.Vector:
                if (reader.ReadArrayHeader() != 3)
                    throw new MessagePackSerializationException("a vector has three floats");
                // C# evaluates arguments from left to right, so the three reads arrive in x, y, z
                // order.
                return WireArg.Vector(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            default:
                throw new MessagePackSerializationException("unknown argument kind");
        }
    }
}

public sealed class SendItemFormatter : IMessagePackFormatter<SendItem?>
{
    public static readonly SendItemFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, SendItem? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        // The header must equal the number of pairs written below, or a reader takes the wrong
        // number of entries. View and target always count: an item with a method and args but no
        // values gives 2 + 1 + 1 + 0 = 4.
        writer.WriteMapHeader(2 + (value.Method is null ? 0 : 1) + (value.Args is null ? 0 : 1) + (value.Values is null ? 0 : 1));
        writer.WriteString("view"u8);
        writer.Write(value.View);
        if (value.Method is { } method)
        {
            writer.WriteString("method"u8);
            writer.Write(method);
        }
        writer.WriteString("target"u8);
        writer.Write((int)value.Target);
        // Null leaves the key out, while an empty array is written with length 0, so the two stay
        // distinct on the wire.
        if (value.Args is { } args)
        {
            writer.WriteString("args"u8);
            writer.WriteArrayHeader(args.Length);
            foreach (var a in args)
                WireArgFormatter.Instance.Serialize(ref writer, a, options);
        }
        if (value.Values is { } values)
        {
            writer.WriteString("values"u8);
            writer.WriteArrayHeader(values.Length);
            foreach (float f in values)
                writer.Write(f);
        }
    }

    public SendItem? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;
        // Raises the reader's depth and throws past the limit set in the options; the decrement
        // before the return pairs with it.
        options.Security.DepthStep(ref reader);
        var item = new SendItem();
        int n = reader.ReadMapHeader();
        // Keys may come in any order. A repeated key overwrites the earlier value, and a missing
        // one leaves the property as new SendItem() set it.
        for (int i = 0; i < n; i++)
        {
            switch (WireMessagePack.ReadKey(ref reader))
            {
                case WireMessagePack.Key.View:
                    // Nil becomes an empty string here, whereas Method keeps it as null.
                    item.View = WireMessagePack.ReadName(ref reader) ?? "";
                    break;
                case WireMessagePack.Key.Method:
                    item.Method = WireMessagePack.ReadName(ref reader);
                    break;
                case WireMessagePack.Key.Target:
                    item.Target = (CallTarget)reader.ReadInt32();
                    break;
                case WireMessagePack.Key.Args:
                    item.Args = ReadArgs(ref reader, options);
                    break;
                case WireMessagePack.Key.Values:
                    item.Values = ReadValues(ref reader);
                    break;
                default:
                    // The value of an unused key must still be consumed, or the next ReadKey would
                    // take it for a key.
                    reader.Skip();
                    break;
            }
        }
        reader.Depth--;
        return item;
    }

    private static WireArg[]? ReadArgs(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;
        int count = reader.ReadArrayHeader();
        // Checked before the array is allocated, so the count in the header cannot ask for more
        // than MaxCallArgs elements.
        if (count > RealtimeLimits.MaxCallArgs)
            throw new MessagePackSerializationException("too many arguments");
        if (count == 0)
            return [];
        var args = new WireArg[count];
        for (int i = 0; i < count; i++)
            args[i] = WireArgFormatter.Instance.Deserialize(ref reader, options);
        return args;
    }

    private static float[]? ReadValues(ref MessagePackReader reader)
    {
        if (reader.TryReadNil())
            return null;
        int count = reader.ReadArrayHeader();
        // The limit comes before the allocation, as in ReadArgs; a count equal to the limit
        // passes, one more throws.
        if (count > RealtimeLimits.MaxStreamValues)
            throw new MessagePackSerializationException("too many stream values");
        var values = new float[count];
        for (int i = 0; i < count; i++)
            values[i] = reader.ReadSingle();
        return values;
    }
}
