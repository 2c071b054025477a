using System.Data.Common;
using System.Text;
using Portemina.Online.Contract;

namespace Portemina.Server.Records;

public enum SaveOutcome
{
    /// <summary>
    /// Also the answer to a save that sets nothing, if the key is right.
    /// </summary>
    Saved,
    NotFound,
    /// <summary>
    /// The object exists, but the key was missing or wrong.
    /// </summary>
    Forbidden,
}

/// <summary>
/// Objects of the known record classes in one table each. Table and column names come from
/// <see cref="RecordSchema"/> only; every value travels as a parameter.
/// </summary>
public sealed class RecordStore(RecordDatabase db)
{
    public RecordDatabase Database => db;

    public async Task InitializeAsync(CancellationToken ct)
    {
        await db.PrepareAsync(ct);
        foreach (var cls in RecordSchema.Classes.Values)
        {
            var sql = new StringBuilder();
            sql.Append("CREATE TABLE IF NOT EXISTS ").Append(Q(cls.Table)).Append(" (")
               .Append(db.RowIdColumnDefinition)
               .Append(", object_id TEXT NOT NULL UNIQUE, key_hash TEXT NOT NULL");
            foreach (var f in cls.Fields)
            {
                sql.Append(", ").Append(Q(f.Column)).Append(' ').Append(db.ColumnType(f.Type)).Append(" NOT NULL");
                if (f.Key == cls.UniqueKey)
                    sql.Append(" UNIQUE");
            }
            sql.Append(')');
            await using var c = await db.OpenAsync(ct);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql.ToString();
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    public async Task<List<Dictionary<string, object>>> FindAsync(RecordClass cls, RecordQueryDto query, CancellationToken ct)
    {
        var where = RecordValues.ConvertAll(cls, query.WhereEqual);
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
        var where = RecordValues.ConvertAll(cls, query.WhereEqual);
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        var sql = new StringBuilder("SELECT COUNT(*) FROM ").Append(Q(cls.Table));
        AppendWhere(cmd, sql, where);
        cmd.CommandText = sql.ToString();
        return System.Convert.ToInt32(await cmd.ExecuteScalarAsync(ct));
    }

    /// <summary>Creates an object; answers its id and the record key that later saves must present.</summary>
    public async Task<(string ObjectId, string RecordKey)> CreateAsync(
        RecordClass cls, IReadOnlyDictionary<string, System.Text.Json.JsonElement>? values, CancellationToken ct)
    {
        var given = RecordValues.ConvertAll(cls, values).ToDictionary(v => v.Field.Key, v => v.Value, StringComparer.Ordinal);
        if (cls.UniqueKey is not null && !given.ContainsKey(cls.UniqueKey))
            throw new RecordRequestException($"'{cls.UniqueKey}' is required");

        string objectId = RecordKeyHasher.NewObjectId();
        string key = RecordKeyHasher.NewKey();
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        var columns = new StringBuilder("object_id, key_hash");
        var names = new StringBuilder("@object_id, @key_hash");
        AddParameter(cmd, "@object_id", objectId);
        AddParameter(cmd, "@key_hash", RecordKeyHasher.Hash(key));
        for (int i = 0; i < cls.Fields.Count; i++)
        {
            var f = cls.Fields[i];
            columns.Append(", ").Append(Q(f.Column));
            names.Append(", @v").Append(i);
            AddParameter(cmd, "@v" + i, given.TryGetValue(f.Key, out var v) ? v : f.DefaultValue);
        }
        cmd.CommandText = $"INSERT INTO {Q(cls.Table)} ({columns}) VALUES ({names})";
        try
        {
            await cmd.ExecuteNonQueryAsync(ct);
        }
        catch (DbException e) when (db.IsUniqueViolation(e))
        {
            throw new RecordConflictException($"'{cls.UniqueKey}' is taken");
        }
        return (objectId, key);
    }

    /// <summary>Sets keys of an object, only for the holder of its record key.</summary>
    public async Task<SaveOutcome> SaveAsync(
        RecordClass cls, string objectId, string? recordKey, IReadOnlyDictionary<string, System.Text.Json.JsonElement>? values, CancellationToken ct)
    {
        var set = RecordValues.ConvertAll(cls, values);
        if (set.Any(v => v.Field.Key == cls.UniqueKey))
            throw new RecordRequestException($"'{cls.UniqueKey}' cannot be changed");

        await using var c = await db.OpenAsync(ct);
        if (!string.IsNullOrEmpty(recordKey) && set.Count > 0)
        {
            await using var cmd = c.CreateCommand();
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
            AddParameter(cmd, "@key_hash", RecordKeyHasher.Hash(recordKey));
            cmd.CommandText = sql.ToString();
            if (await cmd.ExecuteNonQueryAsync(ct) == 1)
                return SaveOutcome.Saved;
        }

        // Nothing changed: tell an unknown object from a wrong or missing key (or an empty save by the owner).
        await using var check = c.CreateCommand();
        check.CommandText = $"SELECT key_hash FROM {Q(cls.Table)} WHERE object_id = @object_id";
        AddParameter(check, "@object_id", objectId);
        if (await check.ExecuteScalarAsync(ct) is not string hash)
            return SaveOutcome.NotFound;
        bool owner = !string.IsNullOrEmpty(recordKey) && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(hash), Encoding.ASCII.GetBytes(RecordKeyHasher.Hash(recordKey)));
        return owner ? SaveOutcome.Saved : SaveOutcome.Forbidden;
    }

    private static void AppendWhere(DbCommand cmd, StringBuilder sql, List<(RecordField Field, object Value)> where)
    {
        for (int i = 0; i < where.Count; i++)
        {
            sql.Append(i == 0 ? " WHERE " : " AND ").Append(Q(where[i].Field.Column)).Append(" = @w").Append(i);
            AddParameter(cmd, "@w" + i, where[i].Value);
        }
    }

    private static void AddParameter(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    // Identifiers come from RecordSchema constants, never from a request.
    private static string Q(string identifier) => "\"" + identifier + "\"";
}
