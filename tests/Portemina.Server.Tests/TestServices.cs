using Portemina.Server;

namespace Portemina.Server.Tests;

/// <summary>Services the tests start: in-process servers on free loopback ports, and the optional PostgreSQL and Redis.</summary>
internal static class TestServices
{
    public const string AppId = "portemina-test";
    /// <summary>
    /// An empty variable counts as unset: both give null, and the tests that need it are skipped.
    /// </summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("PORTEMINA_TEST_PG") is { Length: > 0 } s ? s : null;
    public static string? Redis => Environment.GetEnvironmentVariable("PORTEMINA_TEST_REDIS") is { Length: > 0 } s ? s : null;

    public static string TempFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), "portemina-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public static Task<RunningServer> StartAsync(string? postgres = null, string? redis = null, string? redisPrefix = null,
        Realtime.RealtimeOptions? realtime = null, string? dataFolder = null, int registrationsPerMinute = 0, bool verboseLog = false, string publicUrl = "",
        int recordReadsPerMinute = 0, Transfer.TransferOptions? transfer = null) =>
        PorteminaServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            AppId = AppId,
            DataFolder = dataFolder ?? TempFolder(),
            RegistrationsPerMinute = registrationsPerMinute,
            RecordReadsPerMinute = recordReadsPerMinute,
            PostgresConnection = postgres,
            RedisConnection = redis,
            RedisPrefix = redisPrefix ?? "portemina-test:" + Guid.NewGuid().ToString("N") + ":",
            // Every test client comes from one address: only the tests of that limit keep it.
            Realtime = realtime ?? new() { ConnectionsPerAddress = 10_000 },
            VerboseLog = verboseLog,
            PublicUrl = publicUrl,
            Transfer = transfer ?? new(),
        }, ScaleOutStores.Instance);

    /// <summary>The id a service gives itself.</summary>
    public static async Task<string> ServiceIdAsync(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server };
        var answer = await System.Net.Http.Json.HttpClientJsonExtensions.GetFromJsonAsync<Online.Contract.ServiceAnswerDto>(http, Online.Contract.RecordsPaths.Service);
        return answer!.ServiceId;
    }

    /// <summary>Sets a record's counts in the service's database: what only the service's witness of matches writes.</summary>
    public static async Task SetCountsAsync(RunningServer server, int id, int win, int consecutive, int consecutiveMax)
    {
        var db = (Records.RecordDatabase)server.Services.GetService(typeof(Records.RecordDatabase))!;
        await using var c = await db.OpenAsync(default);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE user_class SET win = @w, consecutive = @c, consecutive_max = @m WHERE id = @id";
        foreach (var (name, value) in new[] { ("@w", win), ("@c", consecutive), ("@m", consecutiveMax), ("@id", id) })
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
    }

    /// <summary>A fresh schema on the test PostgreSQL, so each test class counts from zero.</summary>
    public static Task<(string ConnectionString, Func<Task> Drop)> NewPostgresSchemaAsync(string baseConnection) =>
        Portemina.Tests.Shared.PostgresSchema.NewAsync(baseConnection, "t_");
}

public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // With Skip set, xUnit reports the test as skipped with this reason; left null, the test
        // runs.
        if (TestServices.Postgres is null)
            Skip = "PORTEMINA_TEST_PG is not set";
    }
}

public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (TestServices.Postgres is null)
            Skip = "PORTEMINA_TEST_PG is not set";
    }
}

public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (TestServices.Redis is null)
            Skip = "PORTEMINA_TEST_REDIS is not set";
    }
}

public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        // Skips the theory as a whole, so none of its data rows runs.
        if (TestServices.Redis is null)
            Skip = "PORTEMINA_TEST_REDIS is not set";
    }
}
