using Portemina.Online.Contract;

namespace Portemina.Server.Records;

public enum RecordFieldType
{
    Int,
    Float,
    String,
}

/// <summary>
/// One key of a record class and the column that holds it; a ranked key has an index for ordering by it. A key counted
/// by the service is written only by the service itself (from the matches it relayed), never by a client.
/// </summary>
public sealed record RecordField(string Key, string Column, RecordFieldType Type, object DefaultValue, bool Ranked = false, bool CountedByService = false);

/// <summary>
/// A record class the store knows. Class and key names that reach SQL come only from here:
/// a request names them, the store looks them up, and anything unknown is refused.
/// </summary>
public sealed class RecordClass
{
    public RecordClass(string name, string table, string assignedKey, params RecordField[] fields)
    {
        Name = name;
        Table = table;
        AssignedKey = assignedKey;
        Fields = fields;
        ByKey = fields.ToDictionary(f => f.Key, StringComparer.Ordinal);
    }

    public string Name { get; }
    public string Table { get; }
    /// <summary>The key the store numbers itself (1, 2, 3, …): unique, positive, never sent by a client, never changed.</summary>
    public string AssignedKey { get; }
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
        new RecordField(UserClass.Win, "win", RecordFieldType.Int, 0, Ranked: true, CountedByService: true),
        new RecordField(UserClass.Lose, "lose", RecordFieldType.Int, 0, CountedByService: true),
        new RecordField(UserClass.Consecutive, "consecutive", RecordFieldType.Int, 0, Ranked: true, CountedByService: true),
        new RecordField(UserClass.ConsecutiveMax, "consecutive_max", RecordFieldType.Int, 0, Ranked: true, CountedByService: true));

    public static readonly IReadOnlyDictionary<string, RecordClass> Classes =
        new Dictionary<string, RecordClass>(StringComparer.Ordinal) { [User.Name] = User };
}
