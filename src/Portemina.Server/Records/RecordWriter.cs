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

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
    }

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
        foreach (var w in writes)
            await w.RunAsync(batch);
        await batch.FinishAsync();
        await transaction.CommitAsync();
    }

    private abstract class PendingWrite
    {
        public abstract Task RunAsync(WriteBatch batch);
        public abstract void Complete();
        public abstract void Fail(Exception e);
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
/// One transaction of the writer. It hands out the ids of new objects from the class's counter row, read
/// once under the write lock and written back with the number of objects added before the commit.
/// </summary>
public sealed class WriteBatch(RecordDatabase db, DbConnection connection, DbTransaction transaction)
{
    private readonly Dictionary<RecordClass, Counter> _counters = [];

    public DbCommand Command(string sql)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = sql;
        return cmd;
    }

    /// <summary>The class's next id (never handed out before); the caller says whether it was used.</summary>
    public async Task<int> NextIdAsync(RecordClass cls)
    {
        if (!_counters.TryGetValue(cls, out var counter))
        {
            await using var read = Command($"SELECT next_id FROM {RecordStore.CountersTable} WHERE table_name = @t{db.LockRowsClause}");
            RecordStore.AddParameter(read, "@t", cls.Table);
            long next = Convert.ToInt64(await read.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
            _counters[cls] = counter = new Counter { Next = next };
        }
        if (counter.Next > int.MaxValue)
            throw new RecordConflictException($"'{cls.AssignedKey}' has no free value left");
        return (int)counter.Next++;
    }

    /// <summary>Counts an object added under the id last handed out.</summary>
    public void Added(RecordClass cls) => _counters[cls].Added++;

    public async Task FinishAsync()
    {
        foreach (var (cls, counter) in _counters)
        {
            await using var update = Command(
                $"UPDATE {RecordStore.CountersTable} SET next_id = @n, row_count = row_count + @a WHERE table_name = @t");
            RecordStore.AddParameter(update, "@n", counter.Next);
            RecordStore.AddParameter(update, "@a", counter.Added);
            RecordStore.AddParameter(update, "@t", cls.Table);
            await update.ExecuteNonQueryAsync();
        }
    }

    private sealed class Counter
    {
        public long Next;
        public long Added;
    }
}
