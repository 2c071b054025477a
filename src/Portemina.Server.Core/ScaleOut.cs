using Microsoft.AspNetCore.SignalR;
using Portemina.Server.Records;

namespace Portemina.Server;

/// <summary>
/// What lets several processes of the service share their stores: the records in PostgreSQL, the rooms and the relay
/// between the processes in Redis; and the operator's listener a standalone process opens. The standalone server brings
/// it; the service the game hosts inside itself keeps its records in an SQLite file and its rooms in memory, and has no
/// operator's listener.
/// </summary>
public interface IScaleOut
{
    /// <summary>The records database on a PostgreSQL server.</summary>
    RecordDatabase Postgres(string connectionString);

    /// <summary>Connects to Redis and registers the rooms shared there, the hub's backplane and the channels between the processes.</summary>
    Task AddSharedRoomsAsync(WebApplicationBuilder builder, ISignalRServerBuilder signalR, ServerOptions options);

    /// <summary>The operator's own listener of a standalone process (metrics, drain), where <c>AdminUrl</c> says.</summary>
    void AddOperatorEndpoint(IServiceCollection services);
}
