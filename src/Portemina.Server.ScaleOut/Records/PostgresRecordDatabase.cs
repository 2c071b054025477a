using System.Data.Common;
using Npgsql;

namespace Portemina.Server.Records;

/// <summary>The records on a PostgreSQL server, shared by every process of the service.</summary>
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

    public override bool InsertsColumnArrays => true;

    public override string LockRowClause => " FOR UPDATE";

    public override DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction();

    public override async Task LockSetupAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        await using var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        // Any fixed number will do: it only has to be the same in every process of this service.
        cmd.CommandText = "SELECT pg_advisory_xact_lock(7306101)";
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
