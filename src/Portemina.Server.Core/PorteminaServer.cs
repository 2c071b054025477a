using Microsoft.AspNetCore.Hosting.Server.Features;
using Portemina.Online.Contract;
using Portemina.Server.Realtime;
using Portemina.Server.Records;
using Portemina.Server.Transfer;

namespace Portemina.Server;

/// <summary>A started service: where it listens, and how to stop it.</summary>
public sealed class RunningServer(WebApplication app, Uri url) : IAsyncDisposable
{
    public Uri Url { get; } = url;
    public IServiceProvider Services => app.Services;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Builds and starts the online service, standalone or inside the game's program.</summary>
public static class PorteminaServer
{
    /// <summary>
    /// Starts the service with these settings only (no settings files, no environment), and answers once it is ready.
    /// PostgreSQL and Redis need <paramref name="scaleOut"/>.
    /// </summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, IScaleOut? scaleOut = null, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(PorteminaServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // Inside the game the address is the game's to choose: ASPNETCORE_URLS or a Kestrel section must not move it.
        builder.Configuration.Sources.Clear();
        var app = await BuildAsync(builder, options, scaleOut, ct);
        app.Urls.Clear();
        foreach (var url in options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            app.Urls.Add(url);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            // an address already taken: what the service opened is let go, so a game can go on without it
            await app.DisposeAsync();
            throw;
        }
        var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new RunningServer(app, new Uri(addresses.First()));
    }

    /// <summary>Configures the service on a builder, opens its stores, and maps its endpoints. The caller disposes the service.</summary>
    public static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, ServerOptions options, IScaleOut? scaleOut = null, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(options.AppId))
            throw new InvalidOperationException("Portemina:AppId is empty: the service needs the app id that the game connects with.");

        // a rule of its own, not only a minimum level: the Logging section's "Default" (Information in the shipped
        // settings file) is a rule too, and a rule wins over the minimum
        if (!options.VerboseLog)
            builder.Logging.SetMinimumLevel(LogLevel.Warning).AddFilter(level => level >= LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 64 * 1024);
        builder.Services.AddSingleton(options);

        string dataFolder = ServerHosting.ResolveDataFolder(options.DataFolder);
        builder.AddRecords(options, dataFolder, scaleOut);
        builder.AddTransfer(options);

        await builder.AddRealtimeAsync(options, scaleOut);

        var app = builder.Build();
        try
        {
            await app.OpenRecordsAsync(dataFolder, ct);
            await app.OpenTransferAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        Readiness.Map(app);
        app.MapRecords();
        app.MapTransfer();
        app.MapRealtime();
        return app;
    }
}
