using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Portemina.Server.Records;

/// <summary>What differs between the embedded SQLite file and a PostgreSQL server.</summary>
public abstract class RecordDatabase : IAsyncDisposable
{
    public abstract string Description { get; }
    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);
    public abstract string RowIdColumnDefinition { get; }
    public abstract string ColumnType(RecordFieldType type);
    public abstract bool IsUniqueViolation(DbException e);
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

    // SQLITE_CONSTRAINT_UNIQUE and SQLITE_CONSTRAINT_PRIMARYKEY.
    public override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteExtendedErrorCode: 2067 or 1555 };

    public override async Task PrepareAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL;";
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

public sealed class PostgresRecordDatabase(string connectionString) : RecordDatabase
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public override string Description => "PostgreSQL";
    public override string RowIdColumnDefinition => "row_id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    public override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    public override string ColumnType(RecordFieldType type) => type switch
    {
        RecordFieldType.Int => "INTEGER",
        RecordFieldType.Float => "REAL",
        _ => "TEXT",
    };

    public override bool IsUniqueViolation(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
