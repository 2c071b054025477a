using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Portemina.Server.Records;

/// <summary>The records store the settings name, its registration limit, and the service's first log lines.</summary>
public static class RecordServices
{
    /// <summary>
    /// Registers the store (opened later, by <see cref="OpenRecordsAsync"/>) and its registration limit. The service's
    /// container owns the store and its database: disposing the service closes the store, after its queued writes,
    /// and then the database.
    /// </summary>
    public static void AddRecords(this WebApplicationBuilder builder, ServerOptions options, string dataFolder, IScaleOut? scaleOut = null)
    {
        if (!string.IsNullOrWhiteSpace(options.PostgresConnection) && scaleOut is null)
            throw new InvalidOperationException("Portemina:PostgresConnection is set, but this program keeps the service's records in an SQLite file: the standalone server keeps them in PostgreSQL.");
        builder.Services.AddSingleton<RecordDatabase>(_ => string.IsNullOrWhiteSpace(options.PostgresConnection)
            ? new SqliteRecordDatabase(dataFolder)
            : scaleOut!.Postgres(options.PostgresConnection));
        builder.Services.AddSingleton(s => new RecordStore(s.GetRequiredService<RecordDatabase>()));
        builder.Services.AddSingleton(s => new RegistrationLimiter(
            options.RegistrationsPerMinute, TimeProvider.System, s.GetRequiredService<ILogger<RegistrationLimiter>>()));
        builder.Services.AddSingleton(s => new RecordReadLimiter(
            options.RecordReadsPerMinute, TimeProvider.System, s.GetRequiredService<ILogger<RecordReadLimiter>>()));
        builder.Services.AddSingleton<RecordRefusals>();
        builder.Services.AddSingleton<RecordsRehearsal>();
        builder.Services.AddHostedService<MatchBookPruner>();
    }

    /// <summary>
    /// Says where the service keeps its files, opens the store, and says where it listens once it does.
    /// </summary>
    public static async Task OpenRecordsAsync(this WebApplication app, string dataFolder, CancellationToken ct)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Portemina.Server");
        var store = app.Services.GetRequiredService<RecordStore>();
        string version = typeof(RecordServices).Assembly.GetName().Version?.ToString() ?? "";
        ServerLog.Starting(log, version, app.Environment.EnvironmentName, dataFolder, store.Database.Description);
        await store.InitializeAsync(ct);
        ServerLog.RecordsReady(log, store.ServiceId);
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            ServerLog.Listening(log, addresses);
        });
    }
}
