/*
 * Models one argument of a remote call as a tagged value and converts it to and from JSON. The
 * factories on WireArg set Kind and the one field that goes with it, and the accessors, equality,
 * hashing and ToString choose the field by Kind. The attribute on WireArg routes System.Text.Json
 * to WireArgJsonConverter, whose Read rebuilds the value through the same factories. Its
 * WriteFloat and ReadFloat also serve WireFloatsJsonConverter, so arguments and stream arrays
 * share one spelling for NaN and the infinities.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Portemina.Online.Contract;

/// <summary>The four kinds of value a remote call may carry.</summary>
public enum WireArgKind
{
    /// <summary>
    /// Zero, so default(WireArg) is an int argument of 0 and equals WireArg.Int(0).
    /// </summary>
    Int = 0,
    Float = 1,
    String = 2,
    Vector = 3,
}

/// <summary>A three-component float vector (a figure group's seating, for instance).</summary>
public readonly record struct WireVector3(float X, float Y, float Z);

/// <summary>
/// One argument of a remote call: a 32-bit int, a 32-bit float, a string or a 3-float vector.
/// On the wire it is a one-key object: {"i":5}, {"f":0.5}, {"s":"left"} or {"v":[x,y,z]}.
/// </summary>
[JsonConverter(typeof(WireArgJsonConverter))]
public readonly struct WireArg : IEquatable<WireArg>
{
    /// <summary>
    /// Only the field that matches Kind carries meaning; the factories leave the others at zero or
    /// null.
    /// </summary>
    private readonly int _int;
    private readonly float _float;
    private readonly string? _string;
    private readonly WireVector3 _vector;

    private WireArg(WireArgKind kind, int i, float f, string? s, WireVector3 v)
    {
        Kind = kind;
        _int = i;
        _float = f;
        _string = s;
        _vector = v;
    }

    public WireArgKind Kind { get; }

    public static WireArg Int(int value) => new(WireArgKind.Int, value, 0, null, default);
    public static WireArg Float(float value) => new(WireArgKind.Float, 0, value, null, default);
    public static WireArg String(string? value) => new(WireArgKind.String, 0, 0, value, default);
    public static WireArg Vector(WireVector3 value) => new(WireArgKind.Vector, 0, 0, null, value);
    public static WireArg Vector(float x, float y, float z) => Vector(new WireVector3(x, y, z));

    /// <summary>
    /// The static type of the operand picks the kind: 1 becomes {"i":1} while 1f becomes {"f":1},
    /// and a receiver that reads AsFloat accepts only the second.
    /// </summary>
    public static implicit operator WireArg(int value) => Int(value);
    public static implicit operator WireArg(float value) => Float(value);
    public static implicit operator WireArg(string? value) => String(value);
    public static implicit operator WireArg(WireVector3 value) => Vector(value);

    /// <summary>
    /// The accessors do not convert between kinds: Int(5).AsFloat throws InvalidOperationException,
    /// so check Kind first when it is not known.
    /// </summary>
    public int AsInt => Kind == WireArgKind.Int ? _int : throw WrongKind(WireArgKind.Int);
    public float AsFloat => Kind == WireArgKind.Float ? _float : throw WrongKind(WireArgKind.Float);
    public string? AsString => Kind == WireArgKind.String ? _string : throw WrongKind(WireArgKind.String);
    public WireVector3 AsVector => Kind == WireArgKind.Vector ? _vector : throw WrongKind(WireArgKind.Vector);

    /// <summary>Bytes this argument counts for against the size limit of a call.</summary>
    public int PayloadSize => Kind switch
    {
        WireArgKind.Int or WireArgKind.Float => 4,
        WireArgKind.Vector => 12,
        _ => _string is null ? 0 : Encoding.UTF8.GetByteCount(_string),
    };

    private InvalidOperationException WrongKind(WireArgKind wanted) =>
        new($"argument is {Kind}, not {wanted}");

    /// <summary>
    /// Kinds are compared first, so Int(1) and Float(1) differ. float.Equals is used rather than ==
    /// so that NaN equals NaN, which keeps equality reflexive and in step with GetHashCode; the
    /// record struct compares its components the same way.
    /// </summary>
    public bool Equals(WireArg other) => Kind == other.Kind && Kind switch
    {
        WireArgKind.Int => _int == other._int,
        WireArgKind.Float => _float.Equals(other._float),
        WireArgKind.String => string.Equals(_string, other._string, StringComparison.Ordinal),
        _ => _vector.Equals(other._vector),
    };

    public override bool Equals(object? obj) => obj is WireArg other && Equals(other);

    public override int GetHashCode() => Kind switch
    {
        WireArgKind.Int => HashCode.Combine(Kind, _int),
        WireArgKind.Float => HashCode.Combine(Kind, _float),
        WireArgKind.String => HashCode.Combine(Kind, _string),
        _ => HashCode.Combine(Kind, _vector),
    };

    public static bool operator ==(WireArg left, WireArg right) => left.Equals(right);
    public static bool operator !=(WireArg left, WireArg right) => !left.Equals(right);

    /// <summary>
    /// The kind is lost in this text: a null string and the string "null" print alike, as do Int(1)
    /// and Float(1). Invariant culture keeps 0.5 from turning into 0,5 on some machines.
    /// </summary>
    public override string ToString() => Kind switch
    {
        WireArgKind.Int => _int.ToString(CultureInfo.InvariantCulture),
        WireArgKind.Float => _float.ToString("R", CultureInfo.InvariantCulture),
        WireArgKind.String => _string ?? "null",
        _ => $"({_vector.X.ToString(CultureInfo.InvariantCulture)}, {_vector.Y.ToString(CultureInfo.InvariantCulture)}, {_vector.Z.ToString(CultureInfo.InvariantCulture)})",
    };
}

/// <summary>Reads and writes <see cref="WireArg"/> in its one-key form; non-finite floats travel as text.</summary>
public sealed class WireArgJsonConverter : JsonConverter<WireArg>
{
    /// <summary>
    /// Enters on the opening brace and must leave on the matching closing one, as System.Text.Json
    /// requires of a converter. For {"i":5} the tokens are StartObject, the name i, the number 5
    /// and EndObject.
    /// </summary>
    public override WireArg Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("a call argument must be an object");
        reader.Read();
        if (reader.TokenType != JsonTokenType.PropertyName)
            throw new JsonException("a call argument needs one key");
        string key = reader.GetString()!;
        reader.Read();
        WireArg value = key switch
        {
            "i" => WireArg.Int(reader.GetInt32()),
            "f" => WireArg.Float(ReadFloat(ref reader)),
            "s" => WireArg.String(reader.TokenType == JsonTokenType.Null ? null : reader.GetString()),
            "v" => WireArg.Vector(ReadVector(ref reader)),
            _ => throw new JsonException($"unknown argument kind '{key}'"),
        };
        // Each branch above leaves the reader on the last token of its value (for a vector, the
        // closing bracket), so one step must reach the closing brace; {"i":5,"f":1} stops on a
        // second name and is rejected.
        reader.Read();
        if (reader.TokenType != JsonTokenType.EndObject)
            throw new JsonException("a call argument has exactly one key");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, WireArg value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        switch (value.Kind)
        {
            case WireArgKind.Int:
                writer.WriteNumber("i", value.AsInt);
                break;
            case WireArgKind.Float:
                writer.WritePropertyName("f");
                WriteFloat(writer, value.AsFloat);
                break;
            case WireArgKind.String:
                writer.WriteString("s", value.AsString);
                break;
            default:
                writer.WritePropertyName("v");
                writer.WriteStartArray();
                WriteFloat(writer, value.AsVector.X);
                WriteFloat(writer, value.AsVector.Y);
                WriteFloat(writer, value.AsVector.Z);
                writer.WriteEndArray();
                break;
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities and WriteNumberValue throws on them, so they go
    /// out as strings such as "NaN", which ReadFloat parses back.
    /// </summary>
    internal static void WriteFloat(Utf8JsonWriter writer, float f)
    {
        if (float.IsFinite(f))
            writer.WriteNumberValue(f);
        else
            writer.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Takes any float text in a string, so "0.5" reads the same as 0.5. Text that is no float
    /// makes Parse throw, and a token that is neither string nor number makes GetSingle throw.
    /// </summary>
    internal static float ReadFloat(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.String
            ? float.Parse(reader.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
            : reader.GetSingle();

    private static WireVector3 ReadVector(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("a vector is an array of three floats");
        Span<float> xyz = stackalloc float[3];
        // With [1,2] the third step lands on the closing bracket and ReadFloat throws; with
        // [1,2,3,4] the loop succeeds and the bracket check after it meets the 4.
        for (int i = 0; i < 3; i++)
        {
            reader.Read();
            xyz[i] = ReadFloat(ref reader);
        }
        reader.Read();
        if (reader.TokenType != JsonTokenType.EndArray)
            throw new JsonException("a vector has three floats");
        return new WireVector3(xyz[0], xyz[1], xyz[2]);
    }
}

/// <summary>Float arrays of the observed stream, with the same handling of non-finite values.</summary>
public sealed class WireFloatsJsonConverter : JsonConverter<float[]>
{
    public override float[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("stream values are an array");
        // Five is only the starting capacity: a longer array grows the list, and [] gives an empty
        // array.
        var values = new List<float>(5);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            values.Add(WireArgJsonConverter.ReadFloat(ref reader));
        return values.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, float[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (float f in value)
            WireArgJsonConverter.WriteFloat(writer, f);
        writer.WriteEndArray();
    }
}
