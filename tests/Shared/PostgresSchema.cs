using Npgsql;

namespace Portemina.Tests.Shared;

/// <summary>A PostgreSQL schema of a run's own (a test class's, a bench's), so that each counts from zero; dropped when it ends.</summary>
public static class PostgresSchema
{
    public static async Task<(string ConnectionString, Func<Task> Drop)> NewAsync(string baseConnection, string prefix)
    {
        string schema = prefix + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(baseConnection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema };
        return (builder.ConnectionString, async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(baseConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        );
    }
}
