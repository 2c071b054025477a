using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Server.Realtime;
using StackExchange.Redis;

namespace Portemina.Server.Tests;

/// <summary>
/// Two processes on one Redis: a room lives on one of them, and a phone that joined it through the other goes there by
/// itself, with its seat and user id, before the game hears that it joined; what the two then send never crosses Redis.
/// </summary>
public sealed class HomeProcessTests : IAsyncLifetime
{
    private readonly string _prefix = "portemina-test:" + Guid.NewGuid().ToString("N") + ":";
    private readonly List<RunningServer> _servers = [];

    public async Task InitializeAsync()
    {
        if (TestServices.Redis is not { } redis)
            return;
        _servers.Add(await TestServices.StartAsync(redis: redis, redisPrefix: _prefix));
        _servers.Add(await TestServices.StartAsync(redis: redis, redisPrefix: _prefix));
        await Said(_servers);
    }

    /// <summary>Waits until each process has told Redis where its players reach it (it does once it listens).</summary>
    private static async Task Said(IEnumerable<RunningServer> servers)
    {
        foreach (var server in servers)
        {
            var liveness = (ProcessLiveness)server.Services.GetService(typeof(ProcessLiveness))!;
            for (int i = 0; i < 1500 && !liveness.AddressSaid; i++)
                await Task.Delay(10);
            Assert.True(liveness.AddressSaid);
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var s in _servers)
            await s.DisposeAsync();
    }

    private static RealtimeStats Stats(RunningServer server) => (RealtimeStats)server.Services.GetService(typeof(RealtimeStats))!;

    /// <summary>Players of the process in a room.</summary>
    private static int Seated(RunningServer server) => Stats(server).Sessions.Values.Count(s => s.Room is not null);

    private async Task<int> CountPublished(Func<Task> run)
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Redis!);
        int published = 0;
        await redis.GetSubscriber().SubscribeAsync(RedisChannel.Pattern(_prefix + "process:*"), (_, _) => Interlocked.Increment(ref published));
        await run();
        await Task.Delay(300);
        return Volatile.Read(ref published);
    }

    [RedisFact]
    public async Task A_joiner_on_the_other_process_plays_at_the_rooms_home()
    {
        string room = "home-" + Guid.NewGuid().ToString("N");
        await using var master = new Player(_servers[0].Url, views: ["RoomManager", "Players"]);
        await using var guest = new Player(_servers[1].Url, views: ["RoomManager", "Players"]);
        await Task.WhenAll(master.ConnectAsync(), guest.ConnectAsync());
        string guestId = guest.Client.LocalUserId!;
        master.Client.CreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => master.Client.InRoom, [master, guest], "create the room");
        master.Client.Call("RoomManager", "RivalRoomJoin", CallTarget.OthersBuffered, 3, "maid");
        master.Send("Fence", CallTarget.MasterClient);
        await Frames.Until(() => master.Count("Fence") == 1, [master, guest], "have the call kept");

        guest.Client.JoinOrCreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => guest.Client.InRoom && master.Client.PlayerList.Count == 2, [master, guest], "both in the room");

        Assert.Equal((2, 0), (Seated(_servers[0]), Seated(_servers[1])));
        Assert.Equal(guestId, guest.Client.LocalUserId);
        Assert.Contains(master.Client.PlayerList, p => p.UserId == guestId && !p.Away);
        Assert.Equal(["connected", "joined"], guest.Events);
        // The kept call reached it once, with the seat, before anything live.
        Assert.Equal("RivalRoomJoin", Assert.Single(guest.Calls).Method);

        int published = await CountPublished(async () =>
        {
            for (int i = 0; i < 50; i++)
            {
                master.Send("Step", CallTarget.Others, i);
                guest.Send("Step", CallTarget.MasterClient, i);
                await Frames.For(TimeSpan.FromMilliseconds(5), [master, guest]);
            }
            await Frames.Until(() => master.Count("Step") == 50 && guest.Count("Step") == 50, [master, guest], "get every call");
        });
        Assert.Equal(0, published);
        Assert.Equal(Enumerable.Range(0, 50), guest.Calls.Where(c => c.Method == "Step").Select(c => c.Args[0].AsInt));
        Assert.All(master.Calls.Where(c => c.Method == "Step"), c => Assert.Equal(guestId, c.SenderUserId));
    }

    [RedisFact]
    public async Task Free_match_presses_on_two_processes_meet_on_one()
    {
        var players = Enumerable.Range(0, 6).Select(i => new Player(_servers[i % 2].Url)).ToArray();
        try
        {
            await Task.WhenAll(players.Select(p => p.ConnectAsync()));
            foreach (var p in players)
                p.Client.JoinRandomOrCreateRoom(new RoomOptions());
            await Frames.Until(() => players.All(p => p.Client.InRoom && p.Client.PlayerList.Count == 2), players, "pair all six");
            Assert.Equal(3, players.Select(p => p.Client.RoomName).Distinct().Count());
            // Each room's two players on one process.
            var rooms = _servers.SelectMany(s => Stats(s).Sessions.Values.Where(x => x.Room is not null).Select(x => (Server: s, x.Room!.Token)));
            Assert.All(rooms.GroupBy(r => r.Token), room => Assert.Single(room.Select(r => r.Server).Distinct()));
            Assert.Equal(6, Seated(_servers[0]) + Seated(_servers[1]));
        }
        finally
        {
            foreach (var p in players)
                await p.DisposeAsync();
        }
    }

    /// <summary>A phone that does not move, or cannot reach the home, is seated where it is: the processes relay for it.</summary>
    [RedisTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_phone_that_stays_is_relayed_to(bool homeUnreachable)
    {
        await using var unreachable = homeUnreachable
            ? await TestServices.StartAsync(redis: TestServices.Redis, redisPrefix: _prefix, publicUrl: "http://127.0.0.1:9")
            : null;
        var home = unreachable ?? _servers[0];
        string room = "stay-" + Guid.NewGuid().ToString("N");
        await using var master = new Player(home.Url, views: "Players");
        await using var guest = new Player(new OnlineSettings
        {
            ServerUrl = _servers[1].Url, AppId = TestServices.AppId, MovesToRoomHome = homeUnreachable,
        }, "Players");
        await Task.WhenAll(master.ConnectAsync(), guest.ConnectAsync());
        if (unreachable is not null)
            await Said([unreachable]);
        master.Client.CreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => master.Client.InRoom, [master, guest], "create the room");
        guest.Client.JoinOrCreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => guest.Client.InRoom && master.Client.PlayerList.Count == 2, [master, guest], "both in the room");
        Assert.Equal(1, Seated(_servers[1]));

        int published = await CountPublished(async () =>
        {
            master.Send("Step", CallTarget.Others, 1);
            guest.Send("Step", CallTarget.Others, 2);
            await Frames.Until(() => master.Count("Step") == 1 && guest.Count("Step") == 1, [master, guest], "get the calls");
        });
        Assert.InRange(published, 1, 10);
    }

    [RedisFact]
    public async Task A_process_that_takes_no_rooms_sends_its_players_rooms_elsewhere()
    {
        var draining = (Draining)_servers[1].Services.GetService(typeof(Draining))!;
        // A match of its own keeps it running while it drains.
        var (m, g) = await Player.PairAsync(_servers[1].Url, _servers[1].Url, "kept-" + Guid.NewGuid().ToString("N"));
        await using var __ = m;
        await using var ___ = g;
        Assert.True(draining.Start("test"));
        await using var creator = new Player(_servers[1].Url, views: "Players");
        await creator.ConnectAsync();
        creator.Client.JoinRandomOrCreateRoom(new RoomOptions());
        await Frames.Until(() => creator.Client.InRoom, [creator, m, g], "make a room");
        Assert.Equal((1, 2), (Seated(_servers[0]), Seated(_servers[1])));

        // A phone that does not move has nowhere to be seated here.
        await using var stayer = new Player(new OnlineSettings { ServerUrl = _servers[1].Url, AppId = TestServices.AppId, MovesToRoomHome = false });
        await stayer.ConnectAsync();
        stayer.Client.JoinRandomOrCreateRoom(new RoomOptions());
        await Frames.Until(() => stayer.Events.Any(e => e.StartsWith("random failed", StringComparison.Ordinal)), [stayer, m, g], "be refused");
        Assert.Contains("random failed: " + RealtimeErrors.ServiceStopping, stayer.Events);
    }
}
