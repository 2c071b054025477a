using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.StackExchangeRedis;
using Microsoft.Extensions.Options;

namespace Portemina.Server.Realtime;

/// <summary>
/// The hub's connections, as SignalR keeps them, in one process. Each connection also lists itself among its own
/// features, so that the relay writes a delivery straight to a receiver on this process, without looking it up.
/// </summary>
public sealed class RealtimeLifetimeManager(ILogger<DefaultHubLifetimeManager<RealtimeHub>> logger) : DefaultHubLifetimeManager<RealtimeHub>(logger)
{
    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        connection.Features.Set(connection);
        return base.OnConnectedAsync(connection);
    }
}

/// <summary>The same over Redis, where a receiver on another process is reached through the backplane.</summary>
public sealed class RealtimeRedisLifetimeManager(
    ILogger<RedisHubLifetimeManager<RealtimeHub>> logger,
    IOptions<RedisOptions> options,
    IHubProtocolResolver protocols,
    IOptions<HubOptions> hubOptions,
    IOptions<HubOptions<RealtimeHub>> realtimeOptions) : RedisHubLifetimeManager<RealtimeHub>(logger, options, protocols, hubOptions, realtimeOptions)
{
    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        connection.Features.Set(connection);
        return base.OnConnectedAsync(connection);
    }
}
