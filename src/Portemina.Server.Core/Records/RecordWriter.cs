using System.Data.Common;
using System.Threading.Channels;

namespace Portemina.Server.Records;

/// <summary>
/// The one writer of this process: creates and saves queue up and are written in batches, one transaction
/// each, so that many players registering at once cost one commit per batch instead of one each.
/// A batch that fails is written again one write at a time, so that one bad write fails alone.
/// </summary>
public sealed class RecordWriter : IAsyncDisposable
{
    private const int MaxBatch = 256;

    private readonly RecordDatabase _db;
    private readonly Channel<PendingWrite> _queue = Channel.CreateBounded<PendingWrite>(
        new BoundedChannelOptions(16 * MaxBatch) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Task _loop;

    public RecordWriter(RecordDatabase db)
    {
        _db = db;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Queues a write; it answers once the transaction that holds it has been committed.</summary>
    public async Task<T> WriteAsync<T>(Func<WriteBatch, Task<T>> write, CancellationToken ct)
    {
        var pending = new PendingWrite<T>(write);
        await _queue.Writer.WriteAsync(pending, ct);
        return await pending.Answer;
    }

    /// <summary>Queues a new object (its values in the class's field order); answers the id it was given, once committed.</summary>
    public async Task<int> CreateAsync(RecordClass cls, string objectId, string keyHash, object[] values, CancellationToken ct)
    {
        var pending = new PendingCreate(new NewRecord(cls, objectId, keyHash, values));
        await _queue.Writer.WriteAsync(pending, ct);
        return await pending.Answer;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A failed write is handed to the caller waiting for it")]
    private async Task RunAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var w))
                batch.Add(w);
            try
            {
                await CommitAsync(batch);
                foreach (var w in batch)
                    w.Complete();
            }
            catch (Exception) when (batch.Count > 1)
            {
                foreach (var w in batch)
                    await CommitAloneAsync(w);
            }
            catch (Exception e)
            {
                batch[0].Fail(e);
            }
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A failed write is handed to the caller waiting for it")]
    private async Task CommitAloneAsync(PendingWrite w)
    {
        try
        {
            await CommitAsync([w]);
            w.Complete();
        }
        catch (Exception e)
        {
            w.Fail(e);
        }
    }

    private async Task CommitAsync(List<PendingWrite> writes)
    {
        await using var connection = await _db.OpenAsync(CancellationToken.None);
        await using var transaction = _db.BeginWrite(connection);
        var batch = new WriteBatch(_db, connection, transaction);
        var created = new List<NewRecord>();
        foreach (var w in writes)
        {
            if (w is PendingCreate c)
                created.Add(c.Record);
            else
                await w.RunAsync(batch);
        }
        await batch.InsertAsync(created);
        await batch.FinishAsync();
        await transaction.CommitAsync();
    }

    private abstract class PendingWrite
    {
        public abstract Task RunAsync(WriteBatch batch);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class PendingCreate(NewRecord record) : PendingWrite
    {
        private readonly TaskCompletionSource<int> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public NewRecord Record { get; } = record;
        public Task<int> Answer => _answer.Task;
        public override Task RunAsync(WriteBatch batch) => Task.CompletedTask;
        public override void Complete() => _answer.TrySetResult(Record.Id);
        public override void Fail(Exception e) => _answer.TrySetException(e);
    }

    private sealed class PendingWrite<T>(Func<WriteBatch, Task<T>> write) : PendingWrite
    {
        private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Answer => _answer.Task;
        public override async Task RunAsync(WriteBatch batch) => _result = await write(batch);
        public override void Complete() => _answer.TrySetResult(_result!);
        public override void Fail(Exception e) => _answer.TrySetException(e);
    }
}

/// <summary>
/// One transaction of the writer. It hands out the ids of new objects from the class's counter row, which
/// also keeps the class's number of objects.
/// </summary>
public sealed class WriteBatch(RecordDatabase db, DbConnection connection, DbTransaction transaction)
{
    private readonly Dictionary<RecordClass, int> _skipped = [];

    public DbCommand Command(string sql)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = sql;
        return cmd;
    }

    /// <summary>
    /// Inserts the new objects, many to a statement, each under the next id of its class. An id still held by an
    /// object from before the counter is passed over: that object's row is not inserted, and gets the next id.
    /// </summary>
    public async Task InsertAsync(List<NewRecord> records)
    {
        const int RowsPerStatement = 128;
        foreach (var group in records.GroupBy(r => r.Class))
        {
            var cls = group.Key;
            var waiting = group.ToList();
            while (waiting.Count > 0)
            {
                var rows = waiting.Take(RowsPerStatement).ToList();
                var inserted = await InsertRowsAsync(cls, rows);
                if (inserted.Count < rows.Count)
                    _skipped[cls] = _skipped.GetValueOrDefault(cls) + rows.Count - inserted.Count;
                waiting.RemoveAll(r => inserted.Contains(r.ObjectId));
            }
        }
    }

    /// <summary>
    /// One trip to the database: the class's counter row gives the next ids (and counts the objects) and the rows
    /// go in under them. The counter row stays locked (in PostgreSQL; SQLite's whole write is) until the commit,
    /// so no other writer takes the same ids. Answers the rows that went in; the others' ids were held already.
    /// </summary>
    private async Task<HashSet<string>> InsertRowsAsync(RecordClass cls, List<NewRecord> rows)
    {
        await using var cmd = Command("");
        RecordStore.AddParameter(cmd, "@k", (long)rows.Count);
        RecordStore.AddParameter(cmd, "@t", cls.Table);
        var sql = new System.Text.StringBuilder()
            .Append("UPDATE ").Append(RecordStore.CountersTable).Append(" SET next_id = next_id + @k, row_count = row_count + @k WHERE table_name = @t; ")
            .Append("INSERT INTO \"").Append(cls.Table).Append("\" (object_id, key_hash");
        foreach (var f in cls.Fields)
            sql.Append(", \"").Append(f.Column).Append('"');
        string firstId = $"(SELECT next_id FROM {RecordStore.CountersTable} WHERE table_name = @t) - @k";
        if (db.InsertsColumnArrays)
            AppendColumnArrays(cmd, sql, cls, rows, firstId);
        else
            AppendValueRows(cmd, sql, cls, rows, firstId);
        sql.Append(" ON CONFLICT DO NOTHING RETURNING object_id, \"").Append(cls.ByKey[cls.AssignedKey].Column).Append('"');
        cmd.CommandText = sql.ToString();
        if (db.InsertsColumnArrays)
            await cmd.PrepareAsync();
        var byObjectId = rows.ToDictionary(r => r.ObjectId, StringComparer.Ordinal);
        var inserted = new HashSet<string>(StringComparer.Ordinal);
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            long id = reader.GetInt64(1);
            if (id > int.MaxValue)
                throw new RecordConflictException($"'{cls.AssignedKey}' has no free value left");
            string objectId = reader.GetString(0);
            byObjectId[objectId].Id = (int)id;
            inserted.Add(objectId);
        }
        return inserted;
    }

    // VALUES (…), (…): one set of parameters per row.
    private static void AppendValueRows(DbCommand cmd, System.Text.StringBuilder sql, RecordClass cls, List<NewRecord> rows, string firstId)
    {
        sql.Append(") VALUES ");
        int p = 0;
        for (int r = 0; r < rows.Count; r++)
        {
            sql.Append(r == 0 ? "(" : ", (");
            sql.Append("@p").Append(p).Append(", @p").Append(p + 1);
            RecordStore.AddParameter(cmd, "@p" + p++, rows[r].ObjectId);
            RecordStore.AddParameter(cmd, "@p" + p++, rows[r].KeyHash);
            for (int i = 0; i < cls.Fields.Count; i++)
            {
                if (cls.Fields[i].Key == cls.AssignedKey)
                {
                    sql.Append(", ").Append(firstId).Append(" + ").Append(r);
                    continue;
                }
                sql.Append(", @p").Append(p);
                RecordStore.AddParameter(cmd, "@p" + p++, rows[r].Values[i]);
            }
            sql.Append(')');
        }
    }

    // SELECT … FROM unnest(column arrays): the same statement whatever the number of rows, so it is prepared once.
    private static void AppendColumnArrays(DbCommand cmd, System.Text.StringBuilder sql, RecordClass cls, List<NewRecord> rows, string firstId)
    {
        sql.Append(") SELECT v.c0, v.c1");
        var from = new System.Text.StringBuilder(" FROM unnest(@c0, @c1");
        RecordStore.AddParameter(cmd, "@c0", rows.Select(r => r.ObjectId).ToArray());
        RecordStore.AddParameter(cmd, "@c1", rows.Select(r => r.KeyHash).ToArray());
        var names = new System.Text.StringBuilder("c0, c1");
        for (int i = 0; i < cls.Fields.Count; i++)
        {
            var f = cls.Fields[i];
            if (f.Key == cls.AssignedKey)
            {
                sql.Append(", ").Append(firstId).Append(" + v.n - 1");
                continue;
            }
            string c = "c" + (i + 2);
            sql.Append(", v.").Append(c);
            from.Append(", @").Append(c);
            names.Append(", ").Append(c);
            RecordStore.AddParameter(cmd, "@" + c, f.Type switch
            {
                RecordFieldType.Int => rows.Select(r => (int)r.Values[i]).ToArray(),
                RecordFieldType.Float => rows.Select(r => (float)r.Values[i]).ToArray(),
                _ => (object)rows.Select(r => (string)r.Values[i]).ToArray(),
            });
        }
        sql.Append(from).Append(") WITH ORDINALITY AS v(").Append(names).Append(", n)");
    }

    /// <summary>Takes back the count of objects reserved for but not added (their ids were held already).</summary>
    public async Task FinishAsync()
    {
        foreach (var (cls, skipped) in _skipped)
        {
            await using var update = Command($"UPDATE {RecordStore.CountersTable} SET row_count = row_count - @s WHERE table_name = @t");
            RecordStore.AddParameter(update, "@s", (long)skipped);
            RecordStore.AddParameter(update, "@t", cls.Table);
            await update.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>An object to create: its class, its name in the store, its key's hash, its values in field order; then its id.</summary>
public sealed class NewRecord(RecordClass cls, string objectId, string keyHash, object[] values)
{
    public RecordClass Class { get; } = cls;
    public string ObjectId { get; } = objectId;
    public string KeyHash { get; } = keyHash;
    public object[] Values { get; } = values;
    public int Id { get; set; }
}
