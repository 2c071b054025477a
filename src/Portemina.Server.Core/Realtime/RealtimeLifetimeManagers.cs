using Microsoft.AspNetCore.SignalR;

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
