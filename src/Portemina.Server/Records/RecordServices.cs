using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Portemina.Server.Records;

/// <summary>The records store the settings name, its registration limit, and the service's first log lines.</summary>
public static class RecordServices
{
    /// <summary>Registers the store (opened later, by <see cref="OpenRecordsAsync"/>) and its registration limit.</summary>
    public static RecordStore AddRecords(this WebApplicationBuilder builder, ServerOptions options, string dataFolder)
    {
        RecordDatabase database = string.IsNullOrWhiteSpace(options.PostgresConnection)
            ? new SqliteRecordDatabase(dataFolder)
            : new PostgresRecordDatabase(options.PostgresConnection);
        var store = new RecordStore(database);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(s => new RegistrationLimiter(
            options.RegistrationsPerMinute, TimeProvider.System, s.GetRequiredService<ILogger<RegistrationLimiter>>()));
        builder.Services.AddSingleton(s => new RecordReadLimiter(
            options.RecordReadsPerMinute, TimeProvider.System, s.GetRequiredService<ILogger<RecordReadLimiter>>()));
        builder.Services.AddSingleton<RecordRefusals>();
        builder.Services.AddSingleton<RecordsRehearsal>();
        builder.Services.AddHostedService<MatchBookPruner>();
        return store;
    }

    /// <summary>
    /// Says where the service keeps its files, opens the store, and says where it listens once it does.
    /// The store is closed when the service stops, after its queued writes.
    /// </summary>
    public static async Task OpenRecordsAsync(this WebApplication app, RecordStore store, string dataFolder, CancellationToken ct)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Portemina.Server");
        string version = typeof(RecordServices).Assembly.GetName().Version?.ToString() ?? "";
        ServerLog.Starting(log, version, app.Environment.EnvironmentName, dataFolder, store.Database.Description);
        try
        {
            await store.InitializeAsync(ct);
        }
        catch
        {
            await CloseAsync(store);
            throw;
        }
        ServerLog.RecordsReady(log, store.ServiceId);
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            ServerLog.Listening(log, addresses);
        });
        app.Lifetime.ApplicationStopped.Register(() => CloseAsync(store).GetAwaiter().GetResult());
    }

    private static async Task CloseAsync(RecordStore store)
    {
        await store.DisposeAsync();
        await store.Database.DisposeAsync();
    }
}
