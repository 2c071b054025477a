using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Tests.Shared;

namespace Portemina.Server.Tests;

/// <summary>
/// Held seats, against one server or two sharing Redis. The dropped player's link runs through a loopback proxy
/// that the test cuts or stalls, so the drop is the network's; it comes back through the proxy aimed at the other server.
/// </summary>
internal static class SeatScenarios
{
    private static OnlineSettings Through(Uri url) => new()
    {
        ServerUrl = url, AppId = TestServices.AppId, SeatLinkTimeout = TimeSpan.FromSeconds(1.5), StreamInterval = TimeSpan.FromMilliseconds(20),
    };

    /// <summary>The player through the proxy creates a room (so it is the master), the other joins; both keep their seats.</summary>
    private static async Task<(Player Dropping, Player Staying, string Room)> PairAsync(LoopbackProxy proxy, Uri other, bool keep)
    {
        string room = "seat-" + Guid.NewGuid().ToString("N");
        var a = new Player(Through(proxy.Url), "Players");
        var b = new Player(other, views: "Players");
        await Task.WhenAll(a.ConnectAsync(), b.ConnectAsync());
        a.Client.CreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => a.Client.InRoom, [a, b], "create the room");
        b.Client.JoinOrCreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => b.Client.InRoom && a.Client.PlayerList.Count == 2, [a, b], "both in the room");
        a.Client.KeepSeat = keep;
        b.Client.KeepSeat = true;
        // long enough for a heartbeat to reach the service
        await Frames.For(TimeSpan.FromSeconds(0.8), [a, b]);
        return (a, b, room);
    }

    private static RoomPlayer? Seen(Player viewer, string userId) => viewer.Client.PlayerList.FirstOrDefault(p => p.UserId == userId);

    public static async Task HeldAndTakenBack(Func<int, Uri> server, bool keep)
    {
        await using var proxy = new LoopbackProxy(server(0));
        var (a, b, room) = await PairAsync(proxy, server(1), keep);
        await using var _ = a;
        await using var __ = b;
        string aId = a.Client.LocalUserId!;
        a.Send("RivalRoomJoin", CallTarget.OthersBuffered, 1, "army");
        await Frames.Settle(a, b);

        proxy.Target = server(1);
        proxy.Cut();
        if (!keep)
        {
            // a seat nobody asked to keep goes at once, as before
            await Frames.Until(() => b.Client.PlayerList.Count == 1 && b.Client.IsMasterClient, [a, b], "the rival gone");
            await Frames.Until(() => !a.Client.IsConnected, [a, b], "the dropped phone disconnected");
            Assert.False(a.Client.InRoom);
            proxy.Mend();
            return;
        }

        await Frames.Until(() => Seen(b, aId) is { Away: true }, [a, b], "the seat held");
        Assert.Equal(2, b.Client.PlayerList.Count);
        Assert.False(b.Client.IsMasterClient);
        Assert.True(a.Client.IsReconnecting && a.Client.IsConnected && a.Client.InRoom);
        a.Send("SentWhileAway", CallTarget.Others);
        // the room is full while the seat is held
        await using var c = new Player(server(2), views: "Players");
        await c.ConnectAsync();
        c.Client.JoinOrCreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => c.Events.Contains("join failed: " + RealtimeErrors.RoomFull), [a, b, c], "the newcomer refused");
        proxy.Mend();

        await Frames.Until(() => !a.Client.IsReconnecting && Seen(b, aId) is { Away: false }, [a, b], "the seat taken back", timeoutMs: 20000);
        Assert.True(a.Client.IsConnected && a.Client.InRoom && a.Client.IsMasterClient);
        Assert.Equal((aId, room), (a.Client.LocalUserId, a.Client.RoomName));
        Assert.DoesNotContain(a.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));

        // calls go both ways again, under the seat's own identity
        b.Send("ToMaster", CallTarget.MasterClient);
        a.Send("Back", CallTarget.Others);
        await Frames.Settle(a, b);
        Assert.Equal(1, a.Count("ToMaster"));
        Assert.Equal(aId, Assert.Single(b.Calls, x => x.Method == "Back").SenderUserId);
        Assert.Equal(0, b.Count("SentWhileAway"));

        // the seat's kept call is still its own: it leaves the room with the seat, and a newcomer sees only the stayer's
        b.Send("RivalRoomJoin", CallTarget.OthersBuffered, 2, "maid");
        await Frames.Settle(b, a);
        a.Client.LeaveRoom();
        await Frames.Until(() => b.Client.PlayerList.Count == 1, [a, b], "the player gone");
        await using var d = new Player(server(3), views: "Players");
        await d.ConnectAsync();
        d.Client.JoinOrCreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => d.Client.InRoom, [b, d], "the newcomer in");
        await Frames.Settle(b, d);
        var kept = Assert.Single(d.Calls, x => x.Method == "RivalRoomJoin");
        Assert.Equal(2, kept.Args[0].AsInt);
    }

    public static async Task HoldRunsOut(Func<int, Uri> server)
    {
        await using var proxy = new LoopbackProxy(server(0));
        var (a, b, _) = await PairAsync(proxy, server(1), keep: true);
        await using var __ = a;
        await using var ___ = b;
        string aId = a.Client.LocalUserId!;
        proxy.Cut(); // never mended: only the hold's end can finish the drop
        await Frames.Until(() => Seen(b, aId) is { Away: true }, [a, b], "the seat held");
        await Frames.Until(() => b.Client.PlayerList.Count == 1 && b.Client.IsMasterClient, [a, b], "the seat given up");
        Assert.Contains("left: " + aId, b.Events);
        await Frames.Until(() => !a.Client.IsConnected, [a, b], "the dropped phone disconnected");
        Assert.False(a.Client.InRoom || a.Client.IsReconnecting);
        Assert.Contains(a.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
    }

    /// <summary>
    /// The dropped phone's tries are refused: by a service that is full (the phone goes on trying, and takes its seat
    /// back once there is room, or is disconnected when the hold runs out), or by one that knows no such room (the
    /// phone gives up at once, however long the hold).
    /// </summary>
    public static async Task SeatRefused(RunningServer service, RunningServer? elsewhere, bool roomMadeFree)
    {
        await using var proxy = new LoopbackProxy(service.Url);
        var (a, b, _) = await PairAsync(proxy, service.Url, keep: true);
        await using var __ = a;
        await using var ___ = b;
        string aId = a.Client.LocalUserId!;
        proxy.Cut();
        await Frames.Until(() => Seen(b, aId) is { Away: true }, [a, b], "the seat held");
        if (elsewhere is not null)
        {
            proxy.Target = elsewhere.Url;
            proxy.Mend();
            await Frames.Until(() => a.Events.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal)), [a, b], "the dropped phone given up");
            Assert.Equal("disconnected: " + RealtimeErrors.RoomGone, Assert.Single(a.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal)));
            Assert.False(a.Client.InRoom || a.Client.IsReconnecting);
            return;
        }

        // a newcomer takes the service's last connection while the phone is away
        var newcomer = await RawHub.ConnectAsync(service.Url);
        await using var ____ = newcomer;
        proxy.Mend();
        var refusals = service.Services.GetRequiredService<Portemina.Server.Realtime.RefusalLog>();
        long Refused() => refusals.ByReason.FirstOrDefault(r => r.Key == RealtimeErrors.ServiceFull).Value;
        await Frames.Until(() => Refused() >= 2 || !a.Client.IsReconnecting, [a, b], "two tries refused", timeoutMs: 30000);
        Assert.True(a.Client.IsReconnecting && a.Client.IsConnected && a.Client.InRoom, "gave up at a refusal");
        Assert.DoesNotContain(a.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        if (!roomMadeFree)
        {
            await Frames.Until(() => a.Events.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal)), [a, b], "the hold run out", timeoutMs: 30000);
            Assert.Equal("disconnected: the seat was not taken back in time", Assert.Single(a.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal)));
            return;
        }
        await newcomer.DisposeAsync();
        await Frames.Until(() => !a.Client.IsReconnecting && Seen(b, aId) is { Away: false }, [a, b], "the seat taken back", timeoutMs: 20000);
        Assert.True(a.Client.IsConnected && a.Client.InRoom);
        Assert.Equal(aId, a.Client.LocalUserId);
        Assert.DoesNotContain(a.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
    }

    public static async Task TokensAreChecked(Func<int, Uri> server)
    {
        string room = "tokens-" + Guid.NewGuid().ToString("N");
        await using var x = await RawHub.ConnectAsync(server(0));
        await using var y = await RawHub.ConnectAsync(server(1));
        var xJoin = await x.JoinAsync(room);
        var yJoin = await y.JoinAsync(room);
        Assert.NotNull(xJoin.SeatToken);
        Assert.NotEqual(xJoin.SeatToken, yJoin.SeatToken);
        long token = xJoin.Room!.Token;
        Assert.True(await x.KeepAsync());
        await x.DisposeAsync(); // dropped, its seat kept
        await y.Until(s => s.Players.Any(p => p.UserId == x.UserId && p.Away), "the seat held");

        await using var z = await RawHub.ConnectAsync(server(2));
        Assert.Equal(RealtimeErrors.SeatRefused, (await z.TakeAsync(new SeatClaim(room, token, "forged-" + Guid.NewGuid().ToString("N")))).Error);
        Assert.Equal(RealtimeErrors.SeatRefused, (await z.TakeAsync(new SeatClaim(room, token, ""))).Error);
        Assert.Equal(RealtimeErrors.RoomGone, (await z.TakeAsync(new SeatClaim(room, token + 1000, xJoin.SeatToken!))).Error);
        Assert.Equal(RealtimeErrors.RoomGone, (await z.TakeAsync(new SeatClaim(room + "-other", token, xJoin.SeatToken!))).Error);

        // the right token takes the seat, with its user id and its master
        var taken = await z.TakeAsync(new SeatClaim(room, token, xJoin.SeatToken!));
        Assert.True(taken.Ok, taken.Error);
        Assert.Equal(x.UserId, taken.Room!.MasterUserId);
        Assert.Equal(new[] { x.UserId, y.UserId }.Order(), taken.Room.Players.Select(p => p.UserId).Order());
        Assert.All(taken.Room.Players, p => Assert.False(p.Away));
        // once in the room, a connection takes no other seat
        Assert.Equal(RealtimeErrors.AlreadyInRoom, (await z.TakeAsync(new SeatClaim(room, token, yJoin.SeatToken!))).Error);

        // dropped again and never back: past the hold the seat is gone, and so is its token
        await z.DisposeAsync();
        await y.Until(s => s.Players.Count == 1, "the seat given up");
        await using var w = await RawHub.ConnectAsync(server(3));
        Assert.Equal(RealtimeErrors.SeatRefused, (await w.TakeAsync(new SeatClaim(room, token, xJoin.SeatToken!))).Error);
    }

    /// <summary>
    /// The one who stayed leaves while the other's seat is held: the room stays for the held seat, takes no newcomer,
    /// and the player back within the hold finds it, as its master.
    /// </summary>
    public static async Task HeldSeatKeepsItsRoom(Func<int, Uri> server)
    {
        string room = "held-keeps-" + Guid.NewGuid().ToString("N");
        await using var x = await RawHub.ConnectAsync(server(0));
        await using var y = await RawHub.ConnectAsync(server(1));
        var xJoin = await x.JoinAsync(room);
        await y.JoinAsync(room);
        Assert.True(await x.KeepAsync());
        await x.DisposeAsync();
        await y.Until(s => s.Players.Any(p => p.UserId == x.UserId && p.Away), "the seat held");
        await y.DisposeAsync(); // the one who stayed goes

        await using var w = await RawHub.ConnectAsync(server(2));
        Assert.Equal(RealtimeErrors.RoomFull, (await w.JoinAsync(room)).Error);
        await using var back = await RawHub.ConnectAsync(server(3));
        var taken = await back.TakeAsync(new SeatClaim(room, xJoin.Room!.Token, xJoin.SeatToken!));
        Assert.True(taken.Ok, taken.Error);
        Assert.Equal((x.UserId, false), (Assert.Single(taken.Room!.Players).UserId, taken.Room.Players[0].Away));
        Assert.Equal(x.UserId, taken.Room.MasterUserId);
    }

    /// <summary>Both players keep their seats and drop: the room stays full of held seats for the hold, then closes.</summary>
    public static async Task BothDropAndTheRoomClosesWithTheirHolds(Func<int, Uri> server)
    {
        string room = "both-drop-" + Guid.NewGuid().ToString("N");
        await using var x = await RawHub.ConnectAsync(server(0));
        await using var y = await RawHub.ConnectAsync(server(1));
        var xJoin = await x.JoinAsync(room);
        await y.JoinAsync(room);
        Assert.True(await x.KeepAsync());
        Assert.True(await y.KeepAsync());
        await x.DisposeAsync();
        await y.Until(s => s.Players.Any(p => p.UserId == x.UserId && p.Away), "the first seat held");
        await y.DisposeAsync();

        await using var w = await RawHub.ConnectAsync(server(2));
        Assert.Equal(RealtimeErrors.RoomFull, (await w.JoinAsync(room)).Error);
        // past the hold nobody is left: the name makes a new room, and the old seats are gone with the old one
        var fresh = await w.JoinAsync(room);
        for (var deadline = DateTime.UtcNow.AddSeconds(20); !fresh.Ok && DateTime.UtcNow < deadline; fresh = await w.JoinAsync(room))
            await Task.Delay(100);
        Assert.True(fresh.Ok, fresh.Error);
        Assert.NotEqual(xJoin.Room!.Token, fresh.Room!.Token);
        await using var late = await RawHub.ConnectAsync(server(3));
        Assert.Equal(RealtimeErrors.RoomGone, (await late.TakeAsync(new SeatClaim(room, xJoin.Room.Token, xJoin.SeatToken!))).Error);
    }

    /// <summary>
    /// Takes the seat back again and again, on both processes at once, while the old connections are all still open:
    /// exactly one connection is left with the seat, and only its calls reach the rival.
    /// </summary>
    public static async Task OneConnectionPerSeat(Func<int, Uri> server, int takers)
    {
        string room = "one-per-seat-" + Guid.NewGuid().ToString("N");
        await using var x = await RawHub.ConnectAsync(server(0));
        await using var y = await RawHub.ConnectAsync(server(1));
        var xJoin = await x.JoinAsync(room);
        await y.JoinAsync(room);
        var claim = new SeatClaim(room, xJoin.Room!.Token, xJoin.SeatToken!);

        var all = await Task.WhenAll(Enumerable.Range(0, takers).Select(i => RawHub.ConnectAsync(server(i))));
        try
        {
            // a taker closed by the next one before its answer came back never hears it
            var answers = await Task.WhenAll(all.Select(async t =>
            {
                try
                {
                    return await t.TakeAsync(claim);
                }
                catch (Exception e) when (e is TaskCanceledException or IOException or InvalidOperationException)
                {
                    return null;
                }
            }));
            Assert.All(answers.OfType<JoinAnswer>(), a => Assert.True(a.Ok, a.Error));
            // the first owner and all but one of the takers are closed, wherever they are connected
            var open = new[] { x }.Concat(all).ToList();
            await Frames.Until(() => open.Count(c => c.IsOpen) == 1, [], "all but one closed");
            var survivor = open.Single(c => c.IsOpen);
            Assert.NotSame(x, survivor);

            await y.Until(s => s.Players.Count == 2 && s.Players.All(p => !p.Away), "the seat's player in the room");
            foreach (var c in open)
                await c.SendAsync(c == survivor ? "FromTheSeat" : "FromAClosedOne");
            await Frames.Until(() => y.Calls.Any(c => c.Method == "FromTheSeat"), [], "the seat's call");
            Assert.Equal((x.UserId, "FromTheSeat"), Assert.Single(y.Calls, c => c.Method.StartsWith("From", StringComparison.Ordinal)));
        }
        finally
        {
            foreach (var c in all)
                await c.DisposeAsync();
        }
    }

    public static async Task SilentLink(Func<int, Uri> server)
    {
        await using var proxy = new LoopbackProxy(server(0));
        var (a, b, _) = await PairAsync(proxy, server(1), keep: true);
        await using var __ = a;
        await using var ___ = b;
        string aId = a.Client.LocalUserId!;
        proxy.Target = server(1);
        proxy.Stall();
        // neither end hears the other: the service holds the seat, the phone starts over on a new link
        await Frames.Until(() => Seen(b, aId) is { Away: true } && a.Client.IsReconnecting, [a, b], "both ends to notice");
        proxy.Mend();
        await Frames.Until(() => !a.Client.IsReconnecting && Seen(b, aId) is { Away: false }, [a, b], "the seat taken back", timeoutMs: 20000);
        Assert.Equal(aId, a.Client.LocalUserId);
        a.Send("Back", CallTarget.Others);
        await Frames.Settle(a, b);
        Assert.Equal(1, b.Count("Back"));
    }
}

/// <summary>A bare connection to the rooms hub, for what the game's client does not do: keep a token, forge one.</summary>
internal sealed class RawHub : IAsyncDisposable
{
    private readonly HubConnection _connection;
    private readonly List<RoomSnapshot> _states = [];
    private bool _disposed;

    private readonly List<(string From, string Method)> _calls = [];
    private readonly List<string> _refusals = [];

    /// <summary>The reasons of the refusals the service told this connection.</summary>
    public string[] Refusals
    {
        get
        {
            lock (_refusals)
                return [.. _refusals];
        }
    }

    private RawHub(HubConnection connection)
    {
        _connection = connection;
        connection.On<RoomSnapshot>(RealtimeHubNames.RoomState, s =>
        {
            lock (_states)
                _states.Add(s);
        });
        connection.On<RefusedMessage>(RealtimeHubNames.Refused, r =>
        {
            lock (_refusals)
                _refusals.Add(r.Reason);
        });
        connection.On<long, string, SendItem[]>(RealtimeHubNames.Deliver, (_, from, items) =>
        {
            lock (_calls)
                _calls.AddRange(items.Where(i => i.IsCall).Select(i => (from, i.Method!)));
        });
    }

    /// <summary>The calls delivered to this connection: the sender's user id as the service stamped it, and the method.</summary>
    public (string From, string Method)[] Calls
    {
        get
        {
            lock (_calls)
                return [.. _calls];
        }
    }

    /// <summary>Sends one call (to the others in the room unless told otherwise); false when the link is gone.</summary>
    public async Task<bool> SendAsync(string method, CallTarget target = CallTarget.Others, params WireArg[] args)
    {
        try
        {
            await _connection.SendAsync(RealtimeHubNames.Send, new[] { SendItem.Call("Players", method, target, args) });
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or IOException)
        {
            return false;
        }
    }

    public string UserId { get; private set; } = "";

    /// <param name="from">The loopback address to connect from (another client, as the service counts them).</param>
    public static async Task<RawHub> ConnectAsync(Uri server, System.Net.IPAddress? from = null)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, RealtimeHubNames.Path), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                if (from is not null)
                    o.WebSocketFactory = (context, ct) => FromAsync(context.Uri, from, ct);
            })
            .AddMessagePackProtocol(o => o.SerializerOptions = WireMessagePack.Options)
            .Build();
        var hub = new RawHub(connection);
        await connection.StartAsync();
        var hello = await connection.InvokeAsync<HelloAnswer>(RealtimeHubNames.Hello, new HelloRequest(TestServices.AppId));
        hub.UserId = hello.UserId!;
        return hub;
    }

    private static async ValueTask<System.Net.WebSockets.WebSocket> FromAsync(Uri uri, System.Net.IPAddress from, CancellationToken ct)
    {
        var handler = new System.Net.Http.SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                socket.Bind(new System.Net.IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            },
        };
        var webSocket = new System.Net.WebSockets.ClientWebSocket();
        // the handshake's connection becomes the socket's own: the invoker is needed only until then
        using var invoker = new HttpMessageInvoker(handler);
        await webSocket.ConnectAsync(uri, invoker, ct);
        return webSocket;
    }

    public Task<JoinAnswer> JoinAsync(string room) =>
        _connection.InvokeAsync<JoinAnswer>(RealtimeHubNames.JoinOrCreateRoom, new RoomRequest(room, new RoomOptions { IsVisible = false }));

    public Task<JoinAnswer> FreeMatchAsync() =>
        _connection.InvokeAsync<JoinAnswer>(RealtimeHubNames.JoinRandomOrCreateRoom, new RoomOptions());

    public Task<bool> KeepAsync() => _connection.InvokeAsync<bool>(RealtimeHubNames.KeepSeat, true);

    public Task<ResultAnswer> ReportAsync(ResultReport report) => _connection.InvokeAsync<ResultAnswer>(RealtimeHubNames.ReportResult, report);

    /// <summary>Keeps the seat as the duel does: a heartbeat twice a second, until the connection ends.</summary>
    public async Task<bool> KeepBeatingAsync()
    {
        bool kept = await KeepAsync();
        _ = Task.Run(async () =>
        {
            while (!_disposed && IsOpen)
            {
                await Task.Delay(500);
                try
                {
                    await _connection.SendAsync(RealtimeHubNames.KeepSeat, true);
                }
                catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or IOException)
                {
                    return;
                }
            }
        });
        return kept;
    }

    /// <summary>Whether the service still has this connection open (it closes one it no longer takes as its seat's).</summary>
    public bool IsOpen => _connection.State == HubConnectionState.Connected;

    public Task<JoinAnswer> TakeAsync(SeatClaim claim) => _connection.InvokeAsync<JoinAnswer>(RealtimeHubNames.TakeSeat, claim);

    /// <summary>Waits until the latest room state the service sent satisfies the condition.</summary>
    public async Task Until(Func<RoomSnapshot, bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            lock (_states)
                if (_states.Count > 0 && condition(_states[^1]))
                    return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("timed out waiting for " + what);
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
            return;
        _disposed = true;
        await _connection.DisposeAsync();
    }
}
