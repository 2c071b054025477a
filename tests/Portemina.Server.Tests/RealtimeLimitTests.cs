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
                // Goes straight to the web socket, so a hub connection makes one request and no
                // separate negotiation takes a place at the gate.
                o.SkipNegotiation = true;
            })
            .Build();
        // The handler is set before the start, so a refusal sent right after connecting is not
        // missed. It runs on the client's own thread, hence the lock around the list.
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
            Assert.Contains("503", refused.ToString(), StringComparison.Ordinal);
            Assert.Contains(reason, await GetAsync(server.Url, RecordsPaths.Service), StringComparison.Ordinal);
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

        // A read of 0 bytes means the server closed the socket. The wait is bounded, so a server
        // that leaves it open fails the test instead of hanging it.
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
        using var log = LogCapture.On(server);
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
        // Leaving a room does not give back its share of the limit: the player holds no room when
        // the fourth is refused.
        for (int i = 0; i < 3; i++)
        {
            p.Client.CreateRoom(null, new RoomOptions { IsVisible = false });
            await Frames.Until(() => p.Client.InRoom, [p], "enter room " + i);
            p.Client.LeaveRoom();
        }
        p.Client.CreateRoom(null, new RoomOptions { IsVisible = false });
        await Frames.Until(() => p.Events.Contains("create failed: " + RealtimeErrors.TooManyRooms), [p], "be refused a fourth room");
        // The three rooms went when their only player left, and the refused one was not created.
        Assert.Equal(0, server.Services.GetRequiredService<LocalRooms>().Count);
    }

    /// <summary>
    /// One-player hidden rooms filled with kept calls: bounded per connection and for the whole process, and all
    /// given back when their players go.
    /// </summary>
    [Fact]
    public async Task KeptCallsAreBoundedAndReleased()
    {
        // A call with the 1000 character filler costs a little over 1000 bytes, so three fit into
        // 4000 and a fourth does not. Four players would then need over 12,000, so the later ones
        // meet the total of 10,000 first. Used must end within one connection's share of that
        // total, between 6000 and 10,000.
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
                // The index goes along as the first argument, so the joiner can later tell which
                // of the eight were kept.
                for (int i = 0; i < 8; i++)
                    p.Send("RivalRoomJoin", CallTarget.OthersBuffered, i, filler);
                await Frames.Until(() => p.Events.Contains("refused: " + RealtimeErrors.KeptCallsFull), [p], "be refused more kept calls");
            }
            Assert.InRange(budget.Used, total - perConnection, total);

            // A late joiner gets exactly the calls that were kept.
            await using var joiner = new Player(server.Url, views: "Players");
            await joiner.ConnectAsync();
            // The room is entered by the name the client holds, since it was created with a null
            // name and is hidden.
            joiner.Client.JoinOrCreateRoom(players[0].Client.RoomName!, new RoomOptions { IsVisible = false });
            await Frames.Until(() => joiner.Client.InRoom, [joiner], "join the first room");
            // The fences are not kept calls, so the first player can send them with its share
            // full. They arrive after the kept ones, so nothing can still be missing or extra when
            // the list is compared.
            await Frames.Settle(players[0], joiner);
            Assert.Equal([0, 1, 2], joiner.Calls.Where(c => c.Method == "RivalRoomJoin").Select(c => c.Args[0].AsInt));
        }
        finally
        {
            foreach (var p in players)
                await p.DisposeAsync();
        }
        // The joiner was disposed on leaving the try block and the four players just above, so no
        // room has anyone left to hold its calls.
        await Frames.Until(() => budget.Used == 0 && server.Services.GetRequiredService<LocalRooms>().Count == 0, [], "release every kept call");
    }

    /// <summary>
    /// One-player rooms filled with kept calls, first from one address, then from many: one address holds no more than
    /// its share, and however many fill the rest, a real pair beside them keeps its arrival and its first seating for the
    /// guest, who gets them first.
    /// </summary>
    [Fact]
    public async Task AKeptCallFillLeavesARealPairItsKeptCalls()
    {
        const int share = 64 * 1024, total = 256 * 1024;
        await using var server = await TestServices.StartAsync(realtime: new RealtimeOptions
        {
            ConnectionsPerAddress = 10_000, KeptCallBytesPerConnection = 16 * 1024, KeptCallBytesPerAddress = share, KeptCallBytesTotal = total,
        });
        var budget = server.Services.GetRequiredService<KeptCallBudget>();
        var fillers = new List<RawHub>();
        try
        {
            var filler = WireArg.String(new string('k', 1000));
            async Task FillFrom(string address, int connections)
            {
                for (int c = 0; c < connections; c++)
                {
                    var hub = await RawHub.ConnectAsync(server.Url, IPAddress.Parse(address));
                    fillers.Add(hub);
                    Assert.True((await hub.JoinAsync("fill-" + Guid.NewGuid().ToString("N"))).Ok);
                    for (int i = 0; i < 16; i++)
                        await hub.SendAsync("RivalRoomJoin", CallTarget.OthersBuffered, WireArg.Int(i), filler);
                    await hub.KeepAsync(); // an answer: what was sent before it has been taken or refused
                }
            }

            await FillFrom("127.0.0.2", 12);
            Assert.InRange(budget.Used, share - 16 * 1024, share);
            foreach (int a in Enumerable.Range(3, 8))
                await FillFrom("127.0.0." + a, 6);
            Assert.InRange(budget.Used, total - 16 * 1024, total);
            Assert.Contains(fillers, f => f.Refusals.Contains(RealtimeErrors.KeptCallsFull));

            var master = new Player(server.Url, views: "Players");
            var guest = new Player(server.Url, views: "Players");
            await using var _ = master;
            await using var __ = guest;
            await Task.WhenAll(master.ConnectAsync(), guest.ConnectAsync());
            string room = "real-" + Guid.NewGuid().ToString("N");
            master.Client.CreateRoom(room, new RoomOptions { IsVisible = false });
            await Frames.Until(() => master.Client.InRoom, [master], "create the room");
            master.Send("RivalRoomJoin", CallTarget.OthersBuffered, 1, "army");
            master.Send("InitPos", CallTarget.OthersBuffered, WireArg.Vector(0, 80, 0), WireArg.Vector(0, 340, 0));
            await Frames.For(TimeSpan.FromSeconds(0.3), [master]);
            guest.Client.JoinOrCreateRoom(room, new RoomOptions { IsVisible = false });
            await Frames.Until(() => guest.Calls.Count(c => c.Method is "RivalRoomJoin" or "InitPos") == 2, [master, guest], "the guest's kept calls");
            Assert.Equal(["RivalRoomJoin", "InitPos"], guest.Calls.Take(2).Select(c => c.Method));
            Assert.DoesNotContain(master.Events, e => e.StartsWith("refused", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var f in fillers)
                await f.DisposeAsync();
        }
        await Frames.Until(() => budget.Used == 0, [], "release every kept call");
    }

    private sealed record Pipes(System.IO.Pipelines.PipeReader Input, System.IO.Pipelines.PipeWriter Output) : System.IO.Pipelines.IDuplexPipe;

    /// <summary>Connections are counted at the door per client, as registrations are: an IPv6 /64 is one client, whichever of its addresses it uses.</summary>
    [Fact]
    public async Task AnIPv6NetworkIsOneClientAtTheDoor()
    {
        var log = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        var gate = new ConnectionGate(new RealtimeOptions { ConnectionsPerAddress = 2 }, new RefusalLog(log.CreateLogger<RefusalLog>()), log.CreateLogger<ConnectionGate>());
        var open = new TaskCompletionSource();
        var connections = new List<Microsoft.AspNetCore.Connections.DefaultConnectionContext>();
        async Task<string> Arrive(string address)
        {
            var (toServer, fromServer) = (new System.IO.Pipelines.Pipe(), new System.IO.Pipelines.Pipe());
            var connection = new Microsoft.AspNetCore.Connections.DefaultConnectionContext(address, new Pipes(toServer.Reader, fromServer.Writer), new Pipes(fromServer.Reader, toServer.Writer))
            {
                RemoteEndPoint = new IPEndPoint(IPAddress.Parse(address), 40000),
            };
            connections.Add(connection);
            await toServer.Writer.WriteAsync("GET /realtime HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
            var inside = new TaskCompletionSource<string>();
            var entered = gate.OnConnectionAsync(connection, _ =>
            {
                inside.SetResult("admitted");
                return open.Task;
            });
            if (await Task.WhenAny(entered, inside.Task) == inside.Task)
                return "admitted";
            var answer = await fromServer.Reader.ReadAsync();
            return System.Text.Encoding.ASCII.GetString(System.Buffers.BuffersExtensions.ToArray(answer.Buffer)).Split("\r\n")[0];
        }

        var outcomes = new List<(string, string)>();
        foreach (string address in new[] { "2001:db8::1", "2001:db8::2:3", "2001:db8::ffff", "2001:db8:0:1::1" })
            outcomes.Add((address, await Arrive(address)));
        open.SetResult();
        foreach (var connection in connections)
            await connection.DisposeAsync();
        Assert.Equal([("2001:db8::1", "admitted"), ("2001:db8::2:3", "admitted"), ("2001:db8::ffff", "HTTP/1.1 503 Service Unavailable"), ("2001:db8:0:1::1", "admitted")], outcomes);
    }
}
