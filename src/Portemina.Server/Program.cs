using Portemina.Server;

var builder = WebApplication.CreateBuilder(args);
var options = builder.Configuration.GetSection("Portemina").Get<ServerOptions>() ?? new ServerOptions();
var app = await PorteminaServer.BuildAsync(builder, options);
await app.RunAsync();
