/*
 * Extends user_class up to a given highest id with one generated INSERT, on SQLite or PostgreSQL
 * depending on whether a connection string is given. The first new id comes from record_counters,
 * and the counters are written back in the same transaction, so other connections never see the
 * new rows without matching counters. Both tables and the user_class counter row must already
 * exist.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Portemina.Bench.Records;

/// <summary>
/// Fills the players' table straight in the database (registering a million through the API would take the bench's
/// whole time), and sets the store's kept counter to match, as the service's own writes would have.
/// </summary>
internal static class Seeder
{
    public static async Task FillToAsync(string? postgres, string sqliteFile, int total)
    {
        // Microsoft.Data.Sqlite retries on a locked database until the timeout ends, which leaves
        // room for the server's own writes to the same file.
        await using DbConnection c = postgres is null ? new SqliteConnection("Data Source=" + sqliteFile + ";Default Timeout=60") : new NpgsqlConnection(postgres);
        await c.OpenAsync();
        await using var t = await c.BeginTransactionAsync();
        long next = Convert.ToInt64(await Scalar(c, t, "SELECT next_id FROM record_counters WHERE table_name = 'user_class'"), System.Globalization.CultureInfo.InvariantCulture);
        // next_id is the first unused id. With 20,001 and a total of 1,000,000, ids 20,001 to
        // 1,000,000 are added and next_id becomes 1,000,001; a table already past the total is
        // left as it is.
        if (next <= total)
        {
            string rows = postgres is null
                ? "WITH RECURSIVE n(i) AS (SELECT @from UNION ALL SELECT i + 1 FROM n WHERE i < @to) " +
                  "INSERT INTO user_class (object_id, key_hash, id, username, win, lose, consecutive, consecutive_max) " +
                  "SELECT 'seed' || i, 'x', i, 'P' || i, abs(random()) % 1000, abs(random()) % 1000, abs(random()) % 50, abs(random()) % 100 FROM n"
                : "INSERT INTO user_class (object_id, key_hash, id, username, win, lose, consecutive, consecutive_max) " +
                  "SELECT 'seed' || i, 'x', i, 'P' || i, floor(random() * 1000)::int, floor(random() * 1000)::int, floor(random() * 50)::int, floor(random() * 100)::int " +
                  "FROM generate_series(@from::int, @to::int) AS i";
            await Execute(c, t, rows, ("@from", (int)next), ("@to", total));
            // The rows are counted rather than taken from the total, so the counter stays right
            // even where ids have gaps.
            await Execute(c, t, "UPDATE record_counters SET next_id = @n, row_count = (SELECT COUNT(*) FROM user_class) WHERE table_name = 'user_class'",
                ("@n", (long)total + 1));
        }
        // The commit comes first because SQLite cannot checkpoint its log from inside an open
        // write transaction.
        await t.CommitAsync();
        // as a table grown over time would be: its statistics known, its write-ahead log merged into the file
        await Execute(c, null, postgres is null ? "PRAGMA wal_checkpoint(TRUNCATE)" : "ANALYZE user_class");
    }

    private static async Task<object?> Scalar(DbConnection c, DbTransaction t, string sql)
    {
        await using var cmd = c.CreateCommand();
        // While a transaction is open on the connection, Microsoft.Data.Sqlite rejects commands
        // that do not carry it.
        cmd.Transaction = t;
        cmd.CommandText = sql;
        return await cmd.ExecuteScalarAsync();
    }

    private static async Task Execute(DbConnection c, DbTransaction? t, string sql, params (string Name, object Value)[] parameters)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        // Inserting a million rows can outlast the usual 30 s command timeout.
        cmd.CommandTimeout = 600;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        await cmd.ExecuteNonQueryAsync();
    }
}
