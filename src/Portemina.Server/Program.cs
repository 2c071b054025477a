using Portemina.Server;

try
{
    var builder = ServerHosting.CreateBuilder(args);
    var app = await PorteminaServer.BuildAsync(builder, ServerHosting.ReadOptions(builder.Configuration), ScaleOutStores.Instance);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Data.Common.DbException
    or StackExchange.Redis.RedisException or System.Net.Sockets.SocketException)
{
    await Console.Error.WriteLineAsync("Portemina server could not start: " + e.Message);
    return 1;
}
