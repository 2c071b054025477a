using Portemina.Online.Contract;

namespace Portemina.Server.Records;

public enum RecordFieldType
{
    Int,
    Float,
    String,
}

/// <summary>One key of a record class and the column that holds it.</summary>
public sealed record RecordField(string Key, string Column, RecordFieldType Type, object DefaultValue);

/// <summary>
/// A record class the store knows. Class and key names that reach SQL come only from here:
/// a request names them, the store looks them up, and anything unknown is refused.
/// </summary>
public sealed class RecordClass
{
    public RecordClass(string name, string table, string? uniqueKey, params RecordField[] fields)
    {
        Name = name;
        Table = table;
        UniqueKey = uniqueKey;
        Fields = fields;
        ByKey = fields.ToDictionary(f => f.Key, StringComparer.Ordinal);
    }

    public string Name { get; }
    public string Table { get; }
    /// <summary>The key whose value no two objects share.</summary>
    public string? UniqueKey { get; }
    public IReadOnlyList<RecordField> Fields { get; }
    public IReadOnlyDictionary<string, RecordField> ByKey { get; }
}

public static class RecordSchema
{
    public static readonly RecordClass User = new(
        UserClass.Name,
        "user_class",
        UserClass.Id,
        new RecordField(UserClass.Id, "id", RecordFieldType.Int, 0),
        new RecordField(UserClass.Username, "username", RecordFieldType.String, UserClass.DefaultUsername),
        new RecordField(UserClass.Win, "win", RecordFieldType.Int, 0),
        new RecordField(UserClass.Lose, "lose", RecordFieldType.Int, 0),
        new RecordField(UserClass.Consecutive, "consecutive", RecordFieldType.Int, 0),
        new RecordField(UserClass.ConsecutiveMax, "consecutive_max", RecordFieldType.Int, 0));

    public static readonly IReadOnlyDictionary<string, RecordClass> Classes =
        new Dictionary<string, RecordClass>(StringComparer.Ordinal) { [User.Name] = User };
}
