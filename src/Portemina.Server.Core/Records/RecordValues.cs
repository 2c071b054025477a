using System.Text.Json;
using Portemina.Online.Contract;

namespace Portemina.Server.Records;

/// <summary>A where-equal condition: a column from the schema and the typed value it must hold.</summary>
public readonly record struct RecordCondition(string Column, object Value);

/// <summary>Turns request JSON into typed values of a class's fields, refusing unknown keys and wrong types.</summary>
public static class RecordValues
{
    public const string ObjectIdColumn = "object_id";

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
                    return Text(field.Key, value);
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
            if (key == RecordKeys.ObjectId)
                continue;
            var field = Field(cls, key);
            list.Add((field, Convert(field, json)));
        }
        return list;
    }

    /// <summary>The conditions of a query: any key of the class, and the object id.</summary>
    public static List<RecordCondition> Conditions(RecordClass cls, IReadOnlyDictionary<string, JsonElement>? whereEqual)
    {
        var list = new List<RecordCondition>();
        if (whereEqual is null)
            return list;
        foreach (var (key, json) in whereEqual)
        {
            if (key == RecordKeys.ObjectId)
            {
                if (json.ValueKind != JsonValueKind.String)
                    throw new RecordRequestException($"'{RecordKeys.ObjectId}' must be string");
                list.Add(new RecordCondition(ObjectIdColumn, Text(key, json)));
                continue;
            }
            var field = Field(cls, key);
            list.Add(new RecordCondition(field.Column, Convert(field, json)));
        }
        return list;
    }

    private static string Text(string key, JsonElement value)
    {
        string s;
        try
        {
            s = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // JSON lets a text escape half of a character ("\ud800"), which no record can keep
            throw new RecordRequestException($"'{key}' is not text: it escapes half of a character");
        }
        if (s.Length > RecordKeys.MaxStringLength)
            throw new RecordRequestException($"'{key}' is longer than {RecordKeys.MaxStringLength}");
        return s;
    }

    private static string Shorten(string s) => s.Length <= 32 ? s : s[..32] + "…";
}
