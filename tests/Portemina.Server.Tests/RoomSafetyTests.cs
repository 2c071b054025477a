using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Portemina.Online.Contract;

namespace Portemina.Server.Tests;

/// <summary>What the service refuses, tried with raw hub connections where the game's client would not even send.</summary>
public sealed class RoomSafetyTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServices.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Opens a connection, says hello and returns the user id the service assigned, with a list
    /// that fills as refusals arrive. A hello answered without a user id becomes an exception
    /// carrying the service's error. The caller owns the returned connection and must dispose it.
    /// </summary>
    private async Task<(HubConnection Connection, string UserId, List<RefusedMessage> Refused)> RawAsync(string appId = TestServices.AppId)
    {
        var c = new HubConnectionBuilder()
            .WithUrl(new Uri(_server.Url, RealtimeHubNames.Path), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                // SignalR allows negotiation to be skipped only when WebSockets is the sole
                // transport, so this and the line above belong together.
                o.SkipNegotiation = true;
            })
            .Build();
        var refused = new List<RefusedMessage>();
        // The handler is registered before the connection starts, so no refusal can arrive
        // unheard. It runs on the connection's own thread, hence the lock around the list.
        c.On<RefusedMessage>(RealtimeHubNames.Refused, r => { lock (refused) refused.Add(r); });
        await c.StartAsync();
        var hello = await c.InvokeAsync<HelloAnswer>(RealtimeHubNames.Hello, new HelloRequest(appId));
        return (c, hello.UserId ?? throw new InvalidOperationException(hello.Error), refused);
    }

    private static SendItem[] One(string method) => [SendItem.Call("Players", method, CallTarget.Others, [])];

    private static async Task WaitFor(Func<bool> condition, Player[] players, string what) =>
        await Frames.Until(() => { lock (players) return condition(); }, players, what);

    [Fact]
    public async Task WrongAppIdIsRefused()
    {
        await using var p = new Player(_server.Url, appId: "someone-else");
        p.Client.Connect();
        await Frames.Until(() => p.Events.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal)), [p], "be refused");
        Assert.False(p.Client.IsConnected);
        Assert.Contains(RealtimeErrors.WrongAppId, p.Events.Single(e => e.StartsWith("disconnected", StringComparison.Ordinal)), StringComparison.Ordinal);
        await Assert.ThrowsAnyAsync<Exception>(() => RawAsync("someone-else"));
    }

    [Fact]
    public async Task CallsGoOnlyIntoTheSendersRoomWithTheRealSender()
    {
        await using var a = new Player(_server.Url, views: "Players");
        await a.ConnectAsync();
        a.Client.CreateRoom("guarded", new RoomOptions { IsVisible = false });
        await Frames.Until(() => a.Client.InRoom, [a], "create the room");
        var (raw, rawId, refused) = await RawAsync();
        await using var _ = raw;

        // Not in any room: refused, and nothing reaches the room.
        await raw.SendAsync(RealtimeHubNames.Send, One("Intrude"));
        await WaitFor(() => refused.Any(r => r.Reason == RealtimeErrors.NotInRoom), [a], "refuse a non-member");

        // A member that claims another sender: the stamp is the real one.
        var join = await raw.InvokeAsync<JoinAnswer>(RealtimeHubNames.JoinOrCreateRoom, new RoomRequest("guarded", new RoomOptions { IsVisible = false }));
        Assert.True(join.Ok);
        // An anonymous object is used because it can carry "from" and "room" keys next to the real
        // ones. The false id also goes in as the first argument, so the test shows that arguments
        // are left alone while the sender is taken from the connection.
        await raw.SendAsync(RealtimeHubNames.Send, new[]
        {
            new
            {
                view = "Players", method = "SyncHitPoint", target = CallTarget.Others,
                args = new[] { WireArg.String(a.Client.LocalUserId), WireArg.Float(0) },
                from = a.Client.LocalUserId, room = 1,
            },
        });
        await Frames.Until(() => a.Count("SyncHitPoint") == 1, [a], "receive the member's call");
        Assert.Equal(rawId, a.Calls.Single(c => c.Method == "SyncHitPoint").SenderUserId);

        // Gone from the room: refused again.
        await raw.InvokeAsync(RealtimeHubNames.LeaveRoom);
        // The earlier refusal is still in the list, so the wait below looks for growth past this
        // count rather than for any refusal.
        int refusals = refused.Count;
        await Task.Delay(150);
        await raw.SendAsync(RealtimeHubNames.Send, One("Intrude"));
        await WaitFor(() => refused.Count > refusals, [a], "refuse a former member");
        join = await raw.InvokeAsync<JoinAnswer>(RealtimeHubNames.JoinOrCreateRoom, new RoomRequest("guarded", new RoomOptions { IsVisible = false }));
        // The fence leaves on the same connection after both Intrude calls. Once it has arrived,
        // an Intrude that had been let through would have arrived as well, which gives the count
        // of zero its meaning.
        await raw.SendAsync(RealtimeHubNames.Send, One("Fence"));
        await Frames.Until(() => a.Count("Fence") == 1, [a], "receive the fence");
        Assert.Equal(0, a.Count("Intrude"));
    }

    [Fact]
    public async Task ASecondHelloKeepsTheIdentityTheFirstWasGiven()
    {
        await using var a = new Player(_server.Url, views: "Players");
        await a.ConnectAsync();
        a.Client.CreateRoom("twice", new RoomOptions { IsVisible = false });
        await Frames.Until(() => a.Client.InRoom, [a], "create the room");
        var (raw, rawId, refused) = await RawAsync();
        await using var _ = raw;

        var again = await raw.InvokeAsync<HelloAnswer>(RealtimeHubNames.Hello, new HelloRequest(TestServices.AppId));
        Assert.Equal((rawId, null), (again.UserId, again.Error));
        var join = await raw.InvokeAsync<JoinAnswer>(RealtimeHubNames.JoinOrCreateRoom, new RoomRequest("twice", new RoomOptions { IsVisible = false }));
        Assert.True(join.Ok, join.Error);
        // in the room as well: the seat stays the first hello's
        again = await raw.InvokeAsync<HelloAnswer>(RealtimeHubNames.Hello, new HelloRequest(TestServices.AppId, Moves: true));
        Assert.Equal(rawId, again.UserId);
        await raw.SendAsync(RealtimeHubNames.Send, One("AfterTwoHellos"));
        await Frames.Until(() => a.Count("AfterTwoHellos") == 1, [a], "receive the call");
        Assert.Equal(rawId, a.Calls.Single(c => c.Method == "AfterTwoHellos").SenderUserId);
        Assert.Equal([a.Client.LocalUserId, rawId], a.Client.PlayerList.Select(p => p.UserId));
        Assert.Empty(refused);
    }

    [Fact]
    public async Task OversizeCallsAndLongRoomNamesAreRefused()
    {
        var (a, b) = await Player.PairAsync(_server.Url, _server.Url, "sizes", "Players");
        await using var _ = a;
        await using var __ = b;

        // The text alone fills the whole limit, at one byte per character, so the view, method and
        // headers push the call over it. The next call leaves 100 bytes for those and must pass,
        // which also shows that one refused call does not take its neighbour along.
        a.Send("Big", CallTarget.Others, new string('x', RealtimeLimits.MaxCallBytes));
        a.Send("Fits", CallTarget.Others, new string('x', RealtimeLimits.MaxCallBytes - 100));
        await Frames.Until(() => a.Events.Contains("refused: " + RealtimeErrors.CallTooLarge), [a, b], "refuse the big call");
        await Frames.Settle(a, b);
        Assert.Equal(0, b.Count("Big"));
        Assert.Equal(1, b.Count("Fits"));

        await using var c = new Player(_server.Url);
        await c.ConnectAsync();
        c.Client.CreateRoom(new string('n', RealtimeLimits.MaxRoomNameLength + 1), new RoomOptions());
        await Frames.Until(() => c.Events.Contains("create failed: " + RealtimeErrors.RoomNameTooLong), [c], "refuse the long name");
        c.Client.JoinOrCreateRoom(new string('n', RealtimeLimits.MaxRoomNameLength + 1), new RoomOptions());
        await Frames.Until(() => c.Events.Contains("join failed: " + RealtimeErrors.RoomNameTooLong), [c], "refuse the long name");
        // The name is at its longest allowed length, so only the player count can be the reason
        // for this refusal. The same name is then created successfully, so the refused attempt did
        // not leave it taken.
        c.Client.CreateRoom(new string('n', RealtimeLimits.MaxRoomNameLength), new RoomOptions { MaxPlayers = 3 });
        await Frames.Until(() => c.Events.Contains("create failed: " + RealtimeErrors.BadMaxPlayers), [c], "refuse three players");
        c.Client.CreateRoom(new string('n', RealtimeLimits.MaxRoomNameLength), new RoomOptions());
        await Frames.Until(() => c.Client.InRoom, [c], "accept a name of the longest length");
    }

    /// <summary>
    /// A flood from a client of its own (the game's client would give up on a link so far behind): the service carries
    /// what the limit allows, in order, refuses the rest, and the calm room beside it loses nothing.
    /// </summary>
    [Fact]
    public async Task AFloodIsCutWithoutTouchingAnotherRoom()
    {
        await using var a = await RawHub.ConnectAsync(_server.Url);
        await a.JoinAsync("flood");
        await using var b = new Player(_server.Url, views: "Players");
        await b.ConnectAsync();
        b.Client.JoinOrCreateRoom("flood", new RoomOptions { IsVisible = false });
        await Frames.Until(() => b.Client.InRoom, [b], "the flood's rival in the room");
        var (c, d) = await Player.PairAsync(_server.Url, _server.Url, "calm", "Players");
        await using var _ = c;
        await using var __ = d;
        Player[] all = [b, c, d];
        const int flood = 5000, calm = 200;
        var flooding = Task.Run(async () =>
        {
            for (int i = 0; i < flood && await a.SendAsync("Flood" + i); i++)
            {
            }
        });
        int sent = 0;
        await Frames.Until(() => d.Count("Calm") == calm && a.Refusals.Contains(RealtimeErrors.TooManyCalls), all, "carry the calm room's calls",
            () =>
            {
                for (int k = 0; k < 2 && sent < calm; k++)
                    c.Send("Calm", CallTarget.Others, sent++);
            });
        await flooding;
        await Frames.For(TimeSpan.FromSeconds(0.5), all);

        var flooded = b.Calls.Where(x => x.Method.StartsWith("Flood", StringComparison.Ordinal)).Select(x => int.Parse(x.Method[5..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(flooded.Count, RealtimeLimits.CallsPerSecond / 2, flood - 1);
        Assert.Equal(flooded.Order(), flooded);
        Assert.Equal(Enumerable.Range(0, calm), d.Calls.Where(x => x.Method == "Calm").Select(x => x.Args[0].AsInt));
        Assert.DoesNotContain(c.Events, e => e.StartsWith("refused", StringComparison.Ordinal));
    }
}
