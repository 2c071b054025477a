using System.Globalization;

namespace Portemina.Online.Client;

/// <summary>An answer of the backend store: a value, or the reason it failed.</summary>
public readonly record struct StoreAnswer<T>(T? Value, string? Error, bool Conflict = false)
{
    public bool Ok => Error is null;
    public static StoreAnswer<T> Success(T value) => new(value, null);
    public static StoreAnswer<T> Failure(string error, bool conflict = false) => new(default, error, conflict);
}

/// <summary>A query on a record class: where-equal on keys, one descending order, a limit.</summary>
public sealed class RecordQuery(string className)
{
    public string ClassName { get; } = className;
    public Dictionary<string, object> Equal { get; } = new(StringComparer.Ordinal);
    public string? OrderDescendingBy { get; private set; }
    public int? Limit { get; private set; }

    public RecordQuery WhereEqualTo(string key, object value)
    {
        Equal[key] = value;
        return this;
    }

    public RecordQuery OrderByDescending(string key)
    {
        OrderDescendingBy = key;
        return this;
    }

    public RecordQuery WithLimit(int limit)
    {
        Limit = limit;
        return this;
    }
}

/// <summary>
/// An object of a record class: keyed int, float or string values. ObjectId is null until it is first
/// saved. A save of an existing object sends only the keys set since it was found or last saved.
/// </summary>
public sealed class RecordObject(string className)
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);

    public string ClassName { get; } = className;
    public string? ObjectId { get; private set; }
    public IReadOnlyDictionary<string, object> Values => _values;

    public RecordObject Set(string key, int value) => Change(key, value);
    public RecordObject Set(string key, float value) => Change(key, value);
    public RecordObject Set(string key, string value) => Change(key, value);

    internal IEnumerable<KeyValuePair<string, object>> ChangedValues => _values.Where(v => _changed.Contains(v.Key));

    internal void MarkSaved() => _changed.Clear();

    internal RecordObject Created(string objectId)
    {
        ObjectId = objectId;
        return this;
    }

    private RecordObject Change(string key, object value)
    {
        _changed.Add(key);
        return SetValue(key, value);
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : 0;
    public float GetFloat(string key) => _values.TryGetValue(key, out var v) ? Convert.ToSingle(v, CultureInfo.InvariantCulture) : 0f;
    public string GetString(string key) => _values.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";

    internal RecordObject SetValue(string key, object value)
    {
        _values[key] = value;
        return this;
    }
}

/// <summary>
/// The hosted backend data store. Answers are queued and delivered only inside <see cref="Pump"/>,
/// on the game's frame thread.
/// </summary>
public interface IBackendStore
{
    void Find(RecordQuery query, Action<StoreAnswer<IReadOnlyList<RecordObject>>> answer);
    void Count(RecordQuery query, Action<StoreAnswer<int>> answer);
    /// <summary>
    /// The id of this installation's own record on this service, or −1 when it has none there yet. The id the game
    /// stored before records were kept per service is given, so that it goes to the service it was made on.
    /// </summary>
    void OwnId(int storedUserId, Action<StoreAnswer<int>> answer);
    /// <summary>Creates the object when it has no ObjectId yet, otherwise saves its values; the answer is optional.</summary>
    void Save(RecordObject record, Action<StoreAnswer<RecordObject>>? answer = null);

    /// <summary>
    /// The proof that the record with this id is this installation's own on this service (its id and its record key),
    /// for the service to count a match in it; a failure when it is not, or no key is kept.
    /// </summary>
    void OwnRecordClaim(int userId, Action<StoreAnswer<Portemina.Online.Contract.RecordClaim>> answer);

    void Pump();
}
