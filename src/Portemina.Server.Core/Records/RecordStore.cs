using System.Data.Common;
using System.Text;
using System.Text.Json;
using Portemina.Online.Contract;

namespace Portemina.Server.Records;

public enum SaveOutcome
{
    Saved,
    NotFound,
    Forbidden,
}

/// <summary>A new object: the store's name for it, the key that later saves must present, and the id it was given.</summary>
public sealed record CreatedRecord(string ObjectId, string RecordKey, int Id);

/// <summary>
/// Objects of the known record classes in one table each. Table and column names come from
/// <see cref="RecordSchema"/> only; every value travels as a parameter. Writes go through the
/// process's one <see cref="RecordWriter"/>; each class keeps a counter row with its next id and
/// its number of objects, so that counting does not grow with the table.
/// </summary>
public sealed partial class RecordStore(RecordDatabase db) : IAsyncDisposable
{
    public const string CountersTable = "record_counters";
    private const string ServiceTable = "service_info";

    private readonly RecordWriter _writer = new(db);

    public RecordDatabase Database => db;

    /// <summary>Who this service is: made once, kept in the database, the same for every process sharing it.</summary>
    public string ServiceId { get; private set; } = "";

    public async Task InitializeAsync(CancellationToken ct)
    {
        await db.PrepareAsync(ct);
        // A process started while another writes records (a rolling restart) may meet that one's writes in a deadlock the
        // database breaks by failing the setup: the setup, which changes nothing already there, is simply made again.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await SetUpAsync(ct);
                return;
            }
            catch (System.Data.Common.DbException e) when (e.SqlState == "40P01" && attempt < 5)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(100 * attempt), ct);
            }
        }
    }

    private async Task SetUpAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var t = db.BeginWrite(c);
        await db.LockSetupAsync(c, t, ct);
        await Execute(c, t, $"CREATE TABLE IF NOT EXISTS {CountersTable} (table_name TEXT PRIMARY KEY, next_id BIGINT NOT NULL, row_count BIGINT NOT NULL)", ct);
        await Execute(c, t, $"CREATE TABLE IF NOT EXISTS {ServiceTable} (name TEXT PRIMARY KEY, value TEXT NOT NULL)", ct);
        foreach (var cls in RecordSchema.Classes.Values)
        {
            var sql = new StringBuilder();
            sql.Append("CREATE TABLE IF NOT EXISTS ").Append(Q(cls.Table)).Append(" (")
               .Append(db.RowIdColumnDefinition)
               .Append(", object_id TEXT NOT NULL UNIQUE, key_hash TEXT NOT NULL");
            foreach (var f in cls.Fields)
            {
                sql.Append(", ").Append(Q(f.Column)).Append(' ').Append(db.ColumnType(f.Type)).Append(" NOT NULL");
                if (f.Key == cls.AssignedKey)
                    sql.Append(" UNIQUE");
            }
            sql.Append(')');
            await Execute(c, t, sql.ToString(), ct);
            foreach (var f in cls.Fields.Where(f => f.Ranked))
                await Execute(c, t, $"CREATE INDEX IF NOT EXISTS {Q(cls.Table + "_by_" + f.Column)} ON {Q(cls.Table)} ({Q(f.Column)} DESC, row_id ASC)", ct);
            // A table from before the counter starts counting after its own objects; ids already taken are skipped.
            await Execute(c, t,
                $"INSERT INTO {CountersTable} (table_name, next_id, row_count) " +
                $"SELECT @t, (SELECT COUNT(*) FROM {Q(cls.Table)} WHERE {Q(cls.ByKey[cls.AssignedKey].Column)} > 0) + 1, (SELECT COUNT(*) FROM {Q(cls.Table)}) " +
                "WHERE 1 = 1 ON CONFLICT (table_name) DO NOTHING", ct, ("@t", cls.Table));
        }
        await CreateMatchTablesAsync(c, t, ct);
        await Execute(c, t, $"INSERT INTO {ServiceTable} (name, value) VALUES ('service_id', @id) ON CONFLICT (name) DO NOTHING", ct,
            ("@id", RecordKeyHasher.NewServiceId()));
        await using (var read = Command(c, t, $"SELECT value FROM {ServiceTable} WHERE name = 'service_id'"))
            ServiceId = (string)(await read.ExecuteScalarAsync(ct))!;
        await t.CommitAsync(ct);
    }

    public async Task<List<Dictionary<string, object>>> FindAsync(RecordClass cls, RecordQueryDto query, CancellationToken ct)
    {
        var where = RecordValues.Conditions(cls, query.WhereEqual);
        RecordField? order = query.OrderByDescending is null ? null : RecordValues.Field(cls, query.OrderByDescending);
        int limit = query.Limit ?? RecordKeys.DefaultLimit;
        if (limit < 1 || limit > RecordKeys.MaxLimit)
            throw new RecordRequestException($"limit must be 1 to {RecordKeys.MaxLimit}");

        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        var sql = new StringBuilder("SELECT object_id");
        foreach (var f in cls.Fields)
            sql.Append(", ").Append(Q(f.Column));
        sql.Append(" FROM ").Append(Q(cls.Table));
        AppendWhere(cmd, sql, where);
        sql.Append(" ORDER BY ");
        if (order is not null)
            sql.Append(Q(order.Column)).Append(" DESC, ");
        sql.Append("row_id ASC LIMIT @limit");
        AddParameter(cmd, "@limit", limit);
        cmd.CommandText = sql.ToString();

        var objects = new List<Dictionary<string, object>>();
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            var o = new Dictionary<string, object>(StringComparer.Ordinal) { [RecordKeys.ObjectId] = reader.GetString(0) };
            for (int i = 0; i < cls.Fields.Count; i++)
            {
                var f = cls.Fields[i];
                o[f.Key] = f.Type switch
                {
                    RecordFieldType.Int => reader.GetInt32(i + 1),
                    RecordFieldType.Float => reader.GetFloat(i + 1),
                    _ => reader.GetString(i + 1),
                };
            }
            objects.Add(o);
        }
        return objects;
    }

    public async Task<int> CountAsync(RecordClass cls, RecordQueryDto query, CancellationToken ct)
    {
        var where = RecordValues.Conditions(cls, query.WhereEqual);
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        if (where.Count == 0)
        {
            cmd.CommandText = $"SELECT row_count FROM {CountersTable} WHERE table_name = @t";
            AddParameter(cmd, "@t", cls.Table);
        }
        else
        {
            var sql = new StringBuilder("SELECT COUNT(*) FROM ").Append(Q(cls.Table));
            AppendWhere(cmd, sql, where);
            cmd.CommandText = sql.ToString();
        }
        return System.Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Creates an object with the class's next free id; an id the caller sends is not taken. Answers the
    /// object id, the record key that later saves must present, and the id.
    /// </summary>
    public async Task<CreatedRecord> CreateAsync(RecordClass cls, IReadOnlyDictionary<string, JsonElement>? values, CancellationToken ct)
    {
        var given = RecordValues.ConvertAll(cls, values).ToDictionary(v => v.Field.Key, v => v.Value, StringComparer.Ordinal);
        // A new record starts from nothing: what the service counts may come only at its first value.
        if (cls.Fields.FirstOrDefault(f => f.CountedByService && given.TryGetValue(f.Key, out var v) && !v.Equals(f.DefaultValue)) is { } counted)
            throw new RecordForbiddenException(CountedByService(cls, counted));
        string objectId = RecordKeyHasher.NewObjectId();
        string key = RecordKeyHasher.NewKey();
        var row = cls.Fields.Select(f => f.Key != cls.AssignedKey && given.TryGetValue(f.Key, out var v) ? v : f.DefaultValue).ToArray();
        int id = await _writer.CreateAsync(cls, objectId, RecordKeyHasher.Hash(key), row, ct);
        return new CreatedRecord(objectId, key, id);
    }

    /// <summary>Sets keys of an object, only for the holder of its record key.</summary>
    public Task<SaveOutcome> SaveAsync(
        RecordClass cls, string objectId, string? recordKey, IReadOnlyDictionary<string, JsonElement>? values, CancellationToken ct)
    {
        var set = RecordValues.ConvertAll(cls, values);
        if (set.Any(v => v.Field.Key == cls.AssignedKey))
            throw new RecordRequestException($"'{cls.AssignedKey}' cannot be changed");
        if (set.FirstOrDefault(v => v.Field.CountedByService).Field is { } counted)
            throw new RecordForbiddenException(CountedByService(cls, counted));
        string? keyHash = string.IsNullOrEmpty(recordKey) ? null : RecordKeyHasher.Hash(recordKey);

        return _writer.WriteAsync(async batch =>
        {
            if (keyHash is not null && set.Count > 0)
            {
                await using var cmd = batch.Command("");
                var sql = new StringBuilder("UPDATE ").Append(Q(cls.Table)).Append(" SET ");
                for (int i = 0; i < set.Count; i++)
                {
                    if (i > 0)
                        sql.Append(", ");
                    sql.Append(Q(set[i].Field.Column)).Append(" = @v").Append(i);
                    AddParameter(cmd, "@v" + i, set[i].Value);
                }
                sql.Append(" WHERE object_id = @object_id AND key_hash = @key_hash");
                AddParameter(cmd, "@object_id", objectId);
                AddParameter(cmd, "@key_hash", keyHash);
                cmd.CommandText = sql.ToString();
                if (await cmd.ExecuteNonQueryAsync() == 1)
                    return SaveOutcome.Saved;
            }

            // Nothing changed: tell an unknown object from a wrong or missing key (or an empty save by the owner).
            await using var check = batch.Command($"SELECT key_hash FROM {Q(cls.Table)} WHERE object_id = @object_id");
            AddParameter(check, "@object_id", objectId);
            if (await check.ExecuteScalarAsync() is not string hash)
                return SaveOutcome.NotFound;
            bool owner = keyHash is not null && RecordKeyHasher.SameHash(hash, keyHash);
            return owner ? SaveOutcome.Saved : SaveOutcome.Forbidden;
        }, ct);
    }

    public ValueTask DisposeAsync() => _writer.DisposeAsync();

    private static string CountedByService(RecordClass cls, RecordField field) =>
        $"'{field.Key}' is counted by the service from the matches it relayed ({string.Join(", ", cls.Fields.Where(f => f.CountedByService).Select(f => "'" + f.Key + "'"))}): " +
        "a phone reports its result instead";

    internal static DbParameter AddParameter(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
        return p;
    }

    private static void AppendWhere(DbCommand cmd, StringBuilder sql, List<RecordCondition> where)
    {
        for (int i = 0; i < where.Count; i++)
        {
            sql.Append(i == 0 ? " WHERE " : " AND ").Append(Q(where[i].Column)).Append(" = @w").Append(i);
            AddParameter(cmd, "@w" + i, where[i].Value);
        }
    }

    /// <summary>A statement on the connection, in the transaction if there is one, with its parameters.</summary>
    internal static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
            AddParameter(cmd, name, value);
        return cmd;
    }

    /// <summary>Runs a statement in the transaction; answers the rows it changed.</summary>
    internal static async Task<int> Execute(DbConnection c, DbTransaction t, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(c, t, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    // Identifiers come from RecordSchema constants, never from a request.
    private static string Q(string identifier) => "\"" + identifier + "\"";
}
