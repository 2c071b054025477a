using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.StackExchangeRedis;
using Microsoft.Extensions.Options;

namespace Portemina.Server.Realtime;

/// <summary>
/// The hub's connections over Redis, where a receiver on another process is reached through the backplane; each lists
/// itself among its own features, as in <see cref="RealtimeLifetimeManager"/>.
/// </summary>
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
