using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Portemina.Server.Records;

/// <summary>What differs between the embedded SQLite file and a PostgreSQL server.</summary>
public abstract class RecordDatabase : IAsyncDisposable
{
    public abstract string Description { get; }
    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);
    public abstract string RowIdColumnDefinition { get; }
    public abstract string ColumnType(RecordFieldType type);

    /// <summary>New rows go in as one array per column (one statement, prepared once) rather than a row of values each.</summary>
    public virtual bool InsertsColumnArrays => false;

    /// <summary>What a select adds to lock the rows it reads until the commit ("" where the write is locked whole).</summary>
    public virtual string LockRowClause => "";

    /// <summary>Starts a write that holds the database's write lock from its first statement (other processes wait).</summary>
    public abstract DbTransaction BeginWrite(DbConnection connection);

    /// <summary>Makes the schema set-up of several processes starting at once take turns, inside its transaction.</summary>
    public virtual Task LockSetupAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) => Task.CompletedTask;

    public virtual Task PrepareAsync(CancellationToken ct) => Task.CompletedTask;
    public abstract ValueTask DisposeAsync();
}

public sealed class SqliteRecordDatabase : RecordDatabase
{
    private readonly string _connectionString;

    public SqliteRecordDatabase(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, "records.db");
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Also how long a write waits for another process's write lock.
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }
    public override string Description => "SQLite " + FilePath;
    public override string RowIdColumnDefinition => "row_id INTEGER PRIMARY KEY AUTOINCREMENT";

    public override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    public override string ColumnType(RecordFieldType type) => type switch
    {
        RecordFieldType.Int => "INTEGER",
        RecordFieldType.Float => "REAL",
        _ => "TEXT",
    };

    // BEGIN IMMEDIATE: the write lock is taken at once, so two processes never both read the same counter.
    public override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    public override async Task PrepareAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL;";
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open (and its WAL unmerged) until they are cleared.
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
        return ValueTask.CompletedTask;
    }
}
