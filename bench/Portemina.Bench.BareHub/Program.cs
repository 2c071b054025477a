using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Portemina.Bench.Wire;

// A bare ASP.NET Core SignalR relay, the yardstick of the rooms hub: a room is a group, and every message a phone
// sends is handed as it is to the others in its group. Same MessagePack protocol, same per-frame messages; no
// checks, no limits, no kept calls. It writes the memory it allocates every second, as the rooms hub's load line does.
// Given a Redis (--redis CONNECTION [--redis-prefix PREFIX]), several of them share their groups through SignalR's own
// Redis backplane: the plain way to scale such a relay out.
//
//   dotnet bench/Portemina.Bench.BareHub/bin/Release/net10.0/Portemina.Bench.BareHub.dll --urls http://127.0.0.1:5201
var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.SetMinimumLevel(LogLevel.Warning);
var signalR = builder.Services.AddSignalR(o => o.MaximumReceiveMessageSize = 64 * 1024).AddMessagePackProtocol();
if (builder.Configuration["redis"] is { Length: > 0 } redis)
    signalR.AddStackExchangeRedis(redis, o => o.Configuration.ChannelPrefix =
        StackExchange.Redis.RedisChannel.Literal(builder.Configuration["redis-prefix"] ?? "portemina-bench-bare:"));
var app = builder.Build();
app.UseWebSockets();
app.MapGet("/health", () => "ok");
app.MapHub<RelayHub>("/relay");
app.Lifetime.ApplicationStarted.Register(() =>
{
    Console.WriteLine("Now listening on: " + string.Join(", ", app.Urls));
    _ = Task.Run(async () =>
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        while (await timer.WaitForNextTickAsync())
            Console.WriteLine($"Load: {GC.GetTotalAllocatedBytes()} bytes allocated, {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms in GC pauses, resident {Process.GetCurrentProcess().WorkingSet64} bytes");
    });
});
app.Run();

public sealed class RelayHub : Hub
{
    public async Task Join(string room)
    {
        Context.Items["room"] = room;
        await Groups.AddToGroupAsync(Context.ConnectionId, room);
    }

    public Task Send(RelayItem[] items) => Clients.OthersInGroup((string)Context.Items["room"]!).SendAsync("Deliver", items);
}
