/*
 * Creates a uniquely named schema and returns a connection string whose search path leads
 * unqualified table names into it, with a function the caller must run at the end to drop it.
 */
using Npgsql;

namespace Portemina.Bench.Records;

/// <summary>A PostgreSQL schema of the bench's own, dropped when it ends.</summary>
internal static class Schema
{
    public static async Task<(string ConnectionString, Func<Task> Drop)> NewAsync(string baseConnection)
    {
        string schema = "bench_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(baseConnection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema };
        return (builder.ConnectionString, async () =>
        {
            // Closes this process's idle pooled connections, such as the seeder's, before the
            // drop.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(baseConnection);
            await c.OpenAsync();
            // CASCADE is needed because PostgreSQL refuses to drop a schema that still holds
            // tables.
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        );
    }
}
