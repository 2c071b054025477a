using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Portemina.Online.Contract;
using Portemina.Server.Realtime;

namespace Portemina.Server.Tests;

/// <summary>The limits the rooms hub keeps: each refuses with its reason, is logged once per client per interval, never crashes.</summary>
public sealed class RealtimeLimitTests
{
    private static async Task<HubConnection> RawAsync(Uri server, List<RefusedMessage>? refused = null)
    {
        var c = new HubConnectionBuilder()
            .WithUrl(new Uri(server, RealtimeHubNames.Path), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            })
            .Build();
        if (refused is not null)
            c.On<RefusedMessage>(RealtimeHubNames.Refused, r => { lock (refused) refused.Add(r); });
        await c.StartAsync();
        return c;
    }

    internal static async Task<string> GetAsync(Uri server, string path)
    {
        using var http = new HttpClient { BaseAddress = server };
        using var response = await http.GetAsync(path);
        return $"{(int)response.StatusCode} {(await response.Content.ReadAsStringAsync()).Trim()}";
    }

    /// <summary>
    /// A connection over a limit is turned away with the reason; a monitor still hears that the service is alive, and
    /// whether it takes players: a service full of players is not down.
    /// </summary>
    [Theory]
    [InlineData(3, 100, RealtimeErrors.TooManyConnectionsFromAddress, "200 taking players")]
    [InlineData(100, 3, RealtimeErrors.ServiceFull, "503 " + RealtimeErrors.ServiceFull)]
    public async Task ConnectionsBeyondTheLimitAreTurnedAwayWithTheReason(int perAddress, int total, string reason, string readiness)
    {
        await using var server = await TestServices.StartAsync(realtime: new RealtimeOptions { ConnectionsPerAddress = perAddress, MaxConnections = total });
        var open = new List<HubConnection>();
        try
        {
            Assert.Equal("200 taking players", await GetAsync(server.Url, RecordsPaths.Ready));
            for (int i = 0; i < 3; i++)
                open.Add(await RawAsync(server.Url));
            var refused = await Assert.ThrowsAnyAsync<Exception>(() => RawAsync(server.Url));
            Assert.Contains("503", refused.ToString());
            Assert.Contains(reason, await GetAsync(server.Url, RecordsPaths.Service));
            Assert.Equal("200 alive", await GetAsync(server.Url, RecordsPaths.Health));
            Assert.Equal(readiness, await GetAsync(server.Url, RecordsPaths.Ready));

            await open[0].DisposeAsync();
            open.RemoveAt(0);
            await Frames.Until(() => server.Services.GetRequiredService<ConnectionGate>().Open == 2, [], "count the closed connection");
            Assert.Equal("200 taking players", await GetAsync(server.Url, RecordsPaths.Ready));
            await Frames.Until(() => server.Services.GetRequiredService<ConnectionGate>().Open == 2, [], "count the closed request");
            open.Add(await RawAsync(server.Url));
        }
        finally
        {
            foreach (var c in open)
                await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task SilentConnectionsAreClosed()
    {
        await using var server = await TestServices.StartAsync(realtime: new RealtimeOptions
        {
            HandshakeTimeout = TimeSpan.FromSeconds(1),
            HelloTimeout = TimeSpan.FromSeconds(1),
        });
        var gate = server.Services.GetRequiredService<ConnectionGate>();

        // A socket that never sends its request.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Url.Port);
        // A hub connection that never says hello.
        var refused = new List<RefusedMessage>();
        await using var mute = await RawAsync(server.Url, refused);
        var closed = new TaskCompletionSource();
        mute.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };

        int read = await tcp.GetStream().ReadAsync(new byte[64]).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, read);
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains(refused, r => r.Reason == RealtimeErrors.HelloLate);
        await Frames.Until(() => gate.Open == 0, [], "count both closed");
    }

    [Fact]
    public async Task CallsBeforeHelloAreRefusedLoggedOncePerIntervalAndAFloodIsClosed()
    {
        await using var server = await TestServices.StartAsync(realtime: new RealtimeOptions { RefusalLogInterval = TimeSpan.FromSeconds(1) });
        var log = LogCapture.On(server);
        var refused = new List<RefusedMessage>();
        await using var raw = await RawAsync(server.Url, refused);
        var closed = new TaskCompletionSource();
        raw.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        var join = await raw.InvokeAsync<JoinAnswer>(RealtimeHubNames.JoinRandomOrCreateRoom, new RoomOptions());
        Assert.Equal(RealtimeErrors.HelloFirst, join.Error);

        const int flood = 3000;
        SendItem[] call = [SendItem.Call("Players", "ShowButtonRPC", CallTarget.Others, [])];
        try
        {
            for (int i = 0; i < flood && !closed.Task.IsCompleted; i++)
                await raw.SendAsync(RealtimeHubNames.Send, call);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // the service closed the connection while it was still sending
        }
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));

        int Counted() => log.Entries.Where(e => e.Message.StartsWith("Refused", StringComparison.Ordinal))
            .Sum(e => (int)e.Fields.Single(f => f.Key == "Count").Value!);
        await Frames.Until(() => Counted() > new RealtimeOptions().RefusalsBeforeClose, [], "log the refusals");
        // Counted in a line per interval, told back at most ten times a second, never a failure with its stack.
        Assert.InRange(Counted(), new RealtimeOptions().RefusalsBeforeClose + 1, flood / 2);
        Assert.InRange(log.Entries.Count(e => e.Message.StartsWith("Refused", StringComparison.Ordinal)), 1, 5);
        Assert.Contains(refused, r => r.Reason == RealtimeErrors.HelloFirst);
        Assert.InRange(refused.Count, 1, 20);
        Assert.DoesNotContain(log.Entries, e => e.Exception is not null || e.Level >= LogLevel.Error);

        // The service is no worse for it.
        await using var p = new Player(server.Url);
        await p.ConnectAsync();
    }

    [Fact]
    public async Task RoomsInAShortTimeAreLimited()
    {
        await using var server = await TestServices.StartAsync(realtime: new RealtimeOptions { RoomsPerConnectionPerMinute = 3 });
        await using var p = new Player(server.Url);
        await p.ConnectAsync();
        for (int i = 0; i < 3; i++)
        {
            p.Client.CreateRoom(null, new RoomOptions { IsVisible = false });
            await Frames.Until(() => p.Client.InRoom, [p], "enter room " + i);
            p.Client.LeaveRoom();
        }
        p.Client.CreateRoom(null, new RoomOptions { IsVisible = false });
        await Frames.Until(() => p.Events.Contains("create failed: " + RealtimeErrors.TooManyRooms), [p], "be refused a fourth room");
        Assert.Equal(0, server.Services.GetRequiredService<LocalRooms>().Count);
    }

    /// <summary>
    /// One-player hidden rooms filled with kept calls: bounded per connection and for the whole process, and all
    /// given back when their players go.
    /// </summary>
    [Fact]
    public async Task KeptCallsAreBoundedAndReleased()
    {
        const int perConnection = 4000, total = 10_000;
        await using var server = await TestServices.StartAsync(realtime: new RealtimeOptions
        {
            KeptCallBytesPerConnection = perConnection,
            KeptCallBytesTotal = total,
        });
        var budget = server.Services.GetRequiredService<KeptCallBudget>();
        var players = Enumerable.Range(0, 4).Select(_ => new Player(server.Url, views: "Players")).ToArray();
        try
        {
            await Task.WhenAll(players.Select(p => p.ConnectAsync()));
            string filler = new('k', 1000);
            foreach (var p in players)
            {
                p.Client.CreateRoom(null, new RoomOptions { IsVisible = false });
                await Frames.Until(() => p.Client.InRoom, [p], "enter a hidden room");
                for (int i = 0; i < 8; i++)
                    p.Send("RivalRoomJoin", CallTarget.OthersBuffered, i, filler);
                await Frames.Until(() => p.Events.Contains("refused: " + RealtimeErrors.KeptCallsFull), [p], "be refused more kept calls");
            }
            Assert.InRange(budget.Used, total - perConnection, total);

            // A late joiner gets exactly the calls that were kept.
            await using var joiner = new Player(server.Url, views: "Players");
            await joiner.ConnectAsync();
            joiner.Client.JoinOrCreateRoom(players[0].Client.RoomName!, new RoomOptions { IsVisible = false });
            await Frames.Until(() => joiner.Client.InRoom, [joiner], "join the first room");
            await Frames.Settle(players[0], joiner);
            Assert.Equal([0, 1, 2], joiner.Calls.Where(c => c.Method == "RivalRoomJoin").Select(c => c.Args[0].AsInt));
        }
        finally
        {
            foreach (var p in players)
                await p.DisposeAsync();
        }
        await Frames.Until(() => budget.Used == 0 && server.Services.GetRequiredService<LocalRooms>().Count == 0, [], "release every kept call");
    }
}
