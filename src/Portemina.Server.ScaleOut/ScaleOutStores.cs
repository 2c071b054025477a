using System.Security.Cryptography;
using Microsoft.AspNetCore.SignalR;
using Portemina.Server.Realtime;
using Portemina.Server.Records;
using StackExchange.Redis;

namespace Portemina.Server;

/// <summary>The service scaled out: its records in PostgreSQL, its rooms, backplane and relay between processes in Redis.</summary>
public sealed class ScaleOutStores : IScaleOut
{
    public static readonly ScaleOutStores Instance = new();

    private ScaleOutStores()
    {
    }

    public RecordDatabase Postgres(string connectionString) => new PostgresRecordDatabase(connectionString);

    public void AddOperatorEndpoint(IServiceCollection services)
    {
        services.AddSingleton<AdminEndpoint>();
        services.AddHostedService(sp => sp.GetRequiredService<AdminEndpoint>());
    }

    public async Task AddSharedRoomsAsync(WebApplicationBuilder builder, ISignalRServerBuilder signalR, ServerOptions options)
    {
        var redis = await ConnectionMultiplexer.ConnectAsync(options.RedisConnection!);
        // This process among those sharing the store, for as long as it runs.
        string node = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        builder.Services.AddSingleton<IConnectionMultiplexer>(redis);
        builder.Services.AddSingleton<IRoomStore>(new RedisRoomStore(redis, options.RedisPrefix, node, options.Realtime));
        RealtimeServices.AddProcessRelay(builder, new RedisProcessChannels(redis, options.RedisPrefix, node));
        signalR.AddStackExchangeRedis(o =>
        {
            o.Configuration.ChannelPrefix = RedisChannel.Literal(options.RedisPrefix);
            o.ConnectionFactory = _ => Task.FromResult<IConnectionMultiplexer>(redis);
        });
        builder.Services.AddSingleton<HubLifetimeManager<RealtimeHub>, RealtimeRedisLifetimeManager>();
    }
}
