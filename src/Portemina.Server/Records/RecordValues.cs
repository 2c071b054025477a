using System.Text.Json;
using Portemina.Online.Contract;

namespace Portemina.Server.Records;

/// <summary>Turns request JSON into typed values of a class's fields, refusing unknown keys and wrong types.</summary>
public static class RecordValues
{
    /// <summary>
    /// The lookup is case-sensitive, as it is for keys.
    /// </summary>
    public static RecordClass Class(string name) =>
        RecordSchema.Classes.TryGetValue(name, out var c) ? c : throw new RecordRequestException("unknown class");

    public static RecordField Field(RecordClass cls, string key) =>
        cls.ByKey.TryGetValue(key, out var f) ? f : throw new RecordRequestException($"unknown key '{Shorten(key)}'");

    public static object Convert(RecordField field, JsonElement value)
    {
        switch (field.Type)
        {
            case RecordFieldType.Int:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i))
                    return i;
                break;
            case RecordFieldType.Float:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && double.IsFinite(d))
                    return (float)d;
                break;
            default:
                if (value.ValueKind == JsonValueKind.String)
                {
                    string s = value.GetString()!;
                    if (s.Length > RecordKeys.MaxStringLength)
                        throw new RecordRequestException($"'{field.Key}' is longer than {RecordKeys.MaxStringLength}");
                    return s;
                }
                break;
        }
        throw new RecordRequestException($"'{field.Key}' must be {field.Type.ToString().ToLowerInvariant()}");
    }

    /// <summary>The values a create or save sets; the object id is the store's own and is left out.</summary>
    public static List<(RecordField Field, object Value)> ConvertAll(RecordClass cls, IReadOnlyDictionary<string, JsonElement>? values)
    {
        var list = new List<(RecordField, object)>();
        if (values is null)
            return list;
        foreach (var (key, json) in values)
        {
            // Skipped whatever its value, so an object id in the body neither fails the request
            // nor changes anything.
            if (key == RecordKeys.ObjectId)
                continue;
            var field = Field(cls, key);
            list.Add((field, Convert(field, json)));
        }
        return list;
    }

    /// <summary>
    /// Keeps a long key sent by a client from filling the error message: 40 characters become the
    /// first 32 and an ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 32 ? s : s[..32] + "…";
}
