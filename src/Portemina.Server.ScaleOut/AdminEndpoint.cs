using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Portemina.Server.Realtime;

namespace Portemina.Server;

/// <summary>
/// The operator's endpoint, a listener of its own apart from the players' addresses, on loopback unless
/// Portemina:AdminUrl says otherwise:
/// <list type="bullet">
/// <item><c>GET /metrics</c>: the service's figures through OpenTelemetry, in the Prometheus text format;</item>
/// <item><c>POST /admin/drain</c>: start draining (as SIGTERM does); <c>GET /admin/drain</c>: how it stands. Answered
/// only to a caller on this machine that reached a loopback address, whatever address the endpoint is bound to.</item>
/// </list>
/// </summary>
public sealed class AdminEndpoint(ServerOptions options, Draining draining, ProcessRelay relay, ILogger<AdminEndpoint> logger) : IHostedService, IAsyncDisposable
{
    public const string MetricsPath = "/metrics";
    public const string DrainPath = "/admin/drain";

    private WebApplication? _app;

    /// <summary>Where it listens once started (null when it is off).</summary>
    public Uri? Url { get; private set; }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(options.AdminUrl))
            return;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(AdminEndpoint).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Configuration.Sources.Clear();
        // What it has to say goes through the service's own log.
        builder.Logging.ClearProviders();
        // Each process is one instance of the service (its id among those sharing Redis, else its process id).
        string instance = relay.Node.Length > 0 ? relay.Node : Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        builder.Services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("portemina-server", serviceInstanceId: instance))
            .WithMetrics(metrics => metrics
            .AddMeter(RealtimeMetrics.MeterName, "System.Runtime")
            .AddPrometheusExporter());
        var app = builder.Build();
        app.Urls.Add(options.AdminUrl);
        app.MapPrometheusScrapingEndpoint(MetricsPath);
        app.MapPost(DrainPath, (HttpContext http) =>
        {
            if (!FromThisMachine(http))
                return Results.Text("the admin calls are answered on loopback only", statusCode: StatusCodes.Status403Forbidden);
            bool began = draining.Start("asked on the admin endpoint");
            return Results.Text(Status(began ? "draining" : "already draining"), statusCode: StatusCodes.Status202Accepted);
        });
        app.MapGet(DrainPath, (HttpContext http) => FromThisMachine(http)
            ? Results.Text(Status(draining.IsDraining ? "draining" : "not draining"))
            : Results.Text("the admin calls are answered on loopback only", statusCode: StatusCodes.Status403Forbidden));
        await app.StartAsync(cancellationToken);
        _app = app;
        Url = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        AdminLog.Listening(logger, Url.ToString().TrimEnd('/'));
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_app is not null)
            await _app.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
            await _app.DisposeAsync();
    }

    private string Status(string state) => $"{state}: {draining.Matches()} players in matches";

    private static bool FromThisMachine(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } remote && IPAddress.IsLoopback(remote)
        && http.Connection.LocalIpAddress is { } local && IPAddress.IsLoopback(local);
}

internal static partial class AdminLog
{
    [LoggerMessage(80, LogLevel.Information, "Admin and metrics on {Url} ({Metrics}, {Drain})")]
    private static partial void Listening(ILogger logger, string url, string metrics, string drain);

    public static void Listening(ILogger logger, string url) => Listening(logger, url, AdminEndpoint.MetricsPath, "POST " + AdminEndpoint.DrainPath);
}
