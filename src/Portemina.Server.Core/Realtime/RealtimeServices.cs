using Microsoft.AspNetCore.SignalR;
using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>Puts the rooms hub, its stores and its limits on a web application.</summary>
public static class RealtimeServices
{
    /// <summary>
    /// Registers the rooms hub: MessagePack (and, by setting, JSON), the limits of <see cref="RealtimeOptions"/>, rooms in
    /// memory, or in Redis through <paramref name="scaleOut"/>.
    /// </summary>
    public static async Task AddRealtimeAsync(this WebApplicationBuilder builder, ServerOptions options, IScaleOut? scaleOut = null)
    {
        var limits = options.Realtime;
        builder.Services.AddSingleton(limits);
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddSingleton<StoreOutage>();
        builder.Services.AddSingleton<ServiceLag>();
        builder.Services.AddSingleton<ConnectionGate>();
        builder.Services.AddSingleton<RealtimeStats>();
        builder.Services.AddSingleton<KeptCallBudget>();
        builder.Services.AddSingleton<LocalRooms>();
        builder.Services.AddSingleton<SeatHolds>();
        builder.Services.AddSingleton<MatchWitness>();
        builder.Services.AddSingleton<RoomService>();
        builder.Services.AddSingleton<IHubActivator<RealtimeHub>, RealtimeHubActivator>();
        builder.Services.AddSingleton<MemoryTrimmer>();
        builder.Services.AddSingleton<Draining>();
        builder.Services.AddSingleton<ProcessLiveness>();
        builder.Services.AddSingleton<RealtimeMetrics>();
        scaleOut?.AddOperatorEndpoint(builder.Services);
        builder.Services.AddSingleton<Readiness>();
        builder.Services.AddHostedService<RealtimeSweeper>();
        builder.Services.AddHostedService<SeatHoldSweeper>();
        builder.Services.AddHostedService<WireWarmUp>();
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Services.Configure<LoggerFilterOptions>(o => o.CaptureScopes = false);

        // A message's bytes go from socket to hub and from hub to socket on the thread that has them, rather than through
        // a queue per step: the service's own code never blocks (its stores are awaited).
        builder.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>(o => o.UnsafePreferInlineScheduling = true);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // A connection that does not start its request in time (a first one, or the next on a kept-alive one) is closed.
            k.Limits.RequestHeadersTimeout = limits.HandshakeTimeout;
            k.Limits.KeepAliveTimeout = limits.HandshakeTimeout;
            // What a connection may have sent and not yet been read: two of the largest messages, not a megabyte.
            k.Limits.MaxRequestBufferSize = 2 * RealtimeLimits.MaxMessageBytes;
            k.ConfigureEndpointDefaults(endpoint =>
            {
                var gate = endpoint.ApplicationServices.GetRequiredService<ConnectionGate>();
                endpoint.Use(next => connection => gate.OnConnectionAsync(connection, next));
            });
        });

        var signalR = builder.Services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = RealtimeLimits.MaxMessageBytes;
            o.MaximumParallelInvocationsPerClient = 1;
            o.EnableDetailedErrors = false;
            o.HandshakeTimeout = limits.HandshakeTimeout;
            o.ClientTimeoutInterval = limits.IdleTimeout;
            o.KeepAliveInterval = TimeSpan.FromTicks(Math.Min(TimeSpan.FromSeconds(15).Ticks, limits.IdleTimeout.Ticks / 2));
            if (!limits.AllowJson)
                o.SupportedProtocols = ["messagepack"];
        });
        signalR.AddMessagePackProtocol(o => o.SerializerOptions = RelayMessagePack.Options);
        // No activity for each hub call: with any log level on, the dispatcher builds one's tags for every message,
        // and nothing here traces calls. (The framework looks the source up only if it is there.)
        foreach (var tracing in builder.Services.Where(d => d.ServiceType.FullName == "Microsoft.AspNetCore.SignalR.Internal.SignalRServerActivitySource").ToList())
            builder.Services.Remove(tracing);

        if (string.IsNullOrWhiteSpace(options.RedisConnection))
        {
            builder.Services.AddSingleton<IRoomStore, MemoryRoomStore>();
            builder.Services.AddSingleton<HubLifetimeManager<RealtimeHub>, RealtimeLifetimeManager>();
            AddProcessRelay(builder, channels: null);
            return;
        }
        if (scaleOut is null)
            throw new InvalidOperationException("Portemina:RedisConnection is set, but this program keeps the service's rooms in memory: the standalone server shares them in Redis.");
        await scaleOut.AddSharedRoomsAsync(builder, signalR, options);
    }

    /// <summary>The relay to the members on other processes, over <paramref name="channels"/> (none: the process is alone).</summary>
    public static void AddProcessRelay(WebApplicationBuilder builder, IProcessChannels? channels) =>
        builder.Services.AddSingleton(sp => new ProcessRelay(
            sp.GetRequiredService<RealtimeStats>(), sp.GetRequiredService<IHubContext<RealtimeHub>>(), sp.GetRequiredService<ILogger<ProcessRelay>>(),
            channels));

    public static void MapRealtime(this WebApplication app)
    {
        app.UseWebSockets();
        app.MapHub<RealtimeHub>(RealtimeHubNames.Path);
        // Listening for the other processes, and known to them as alive, before the first member is marked as being here.
        app.Services.GetRequiredService<ProcessRelay>();
        var liveness = app.Services.GetRequiredService<ProcessLiveness>();
        liveness.Start();
        app.Lifetime.ApplicationStopped.Register(liveness.Stopped);
    }
}
