using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Server.Realtime;

namespace Portemina.Server.Tests;

/// <summary>The rooms on one server process.</summary>
public sealed class RoomTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServices.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The player number is ignored because everybody is on the same server.
    /// </summary>
    private Uri Server(int _) => _server.Url;

    [Fact]
    public Task LateJoinerGetsKeptCallsFirstAndInOrder() => RoomScenarios.LateJoinerGetsKeptCallsFirstAndInOrder(Server);

    [Theory]
    [MemberData(nameof(RoomScenarios.TargetCases), MemberType = typeof(RoomScenarios))]
    public Task TargetReachesTheRightPhones(CallTarget target, bool fromMaster, bool senderGets, bool otherGets) =>
        RoomScenarios.TargetReachesTheRightPhones(Server, target, fromMaster, senderGets, otherGets);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public Task MasterPassesOnWhenTheCreatorGoes(bool disconnect) => RoomScenarios.MasterPassesOnWhenTheCreatorGoes(Server, disconnect);

    [Fact]
    public Task HiddenRoomsAndFullRooms() => RoomScenarios.HiddenRoomsAndFullRooms(Server);

    [Fact]
    public Task StreamGoesFromTheMasterToTheOther() => RoomScenarios.StreamGoesFromTheMasterToTheOther(Server);

    [Fact]
    public Task FreeMatchPressesAtOneInstantAllPair() => RoomScenarios.FreeMatchPressesAtOneInstantAllPair(Server);
}

/// <summary>
/// Two server processes' worth of service (two hosts) sharing one Redis: players alternate between
/// them, so every pair talks across servers.
/// </summary>
public sealed class ScaleOutRoomTests : IAsyncLifetime
{
    private readonly List<RunningServer> _servers = [];
    /// <summary>
    /// New for each test instance, so tests and runs that share one Redis do not see each other's
    /// rooms. Servers meet only when they are given the same prefix.
    /// </summary>
    private readonly string _prefix = "portemina-test:" + Guid.NewGuid().ToString("N") + ":";

    public async Task InitializeAsync()
    {
        // With no Redis configured the list stays empty: disposal then has nothing to do, and
        // Server would throw if a test asked it for an address.
        if (TestServices.Redis is not { } redis)
            return;
        _servers.Add(await TestServices.StartAsync(redis: redis, redisPrefix: _prefix));
        _servers.Add(await TestServices.StartAsync(redis: redis, redisPrefix: _prefix));
    }

    public async Task DisposeAsync()
    {
        foreach (var s in _servers)
            await s.DisposeAsync();
    }

    /// <summary>
    /// Even numbers go to the first server and odd ones to the second, so players 0 and 1 are
    /// always apart, and so are 9 and 10, the two late players of the free-match scenario.
    /// </summary>
    private Uri Server(int player) => _servers[player % 2].Url;

    [RedisFact]
    public Task LateJoinerGetsKeptCallsFirstAndInOrder() => RoomScenarios.LateJoinerGetsKeptCallsFirstAndInOrder(Server);

    [RedisTheory]
    [MemberData(nameof(RoomScenarios.TargetCases), MemberType = typeof(RoomScenarios))]
    public Task TargetReachesTheRightPhones(CallTarget target, bool fromMaster, bool senderGets, bool otherGets) =>
        RoomScenarios.TargetReachesTheRightPhones(Server, target, fromMaster, senderGets, otherGets);

    [RedisTheory]
    [InlineData(false)]
    [InlineData(true)]
    public Task MasterPassesOnWhenTheCreatorGoes(bool disconnect) => RoomScenarios.MasterPassesOnWhenTheCreatorGoes(Server, disconnect);

    [RedisFact]
    public Task HiddenRoomsAndFullRooms() => RoomScenarios.HiddenRoomsAndFullRooms(Server);

    [RedisFact]
    public Task StreamGoesFromTheMasterToTheOther() => RoomScenarios.StreamGoesFromTheMasterToTheOther(Server);

    [RedisFact]
    public Task FreeMatchPressesAtOneInstantAllPair() => RoomScenarios.FreeMatchPressesAtOneInstantAllPair(Server);

    /// <summary>
    /// What one process has for a member on the other (one that stays where it connected) goes over that process's own
    /// channel, gathered, rather than a command per call: every call of a burst arrives, in order, and so does the
    /// joiner's arrival in the room.
    /// </summary>
    [RedisFact]
    public async Task CallsBetweenProcessesGoOverTheirChannelsCompleteAndInOrder()
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(TestServices.Redis!);
        int published = 0;
        await redis.GetSubscriber().SubscribeAsync(StackExchange.Redis.RedisChannel.Pattern(_prefix + "process:*"), (_, _) => Interlocked.Increment(ref published));

        var (master, guest) = await Player.PairAsync(Server(0), Server(1), "burst-" + Guid.NewGuid().ToString("N"), RealtimeProtocol.MessagePack,
            RealtimeProtocol.MessagePack, guestMoves: false, "Players");
        await using var m = master;
        await using var g = guest;
        const int Calls = 600;
        int sent = 0;
        await Frames.Until(() => master.Count("Step") == Calls && guest.Count("Step") == Calls, [master, guest], "receive every call",
            () =>
            {
                // Three calls a frame from each side, as a phone in the answer phase sends them.
                for (int i = 0; i < 3 && sent < Calls; i++, sent++)
                {
                    master.Send("Step", CallTarget.Others, sent, "from the master");
                    guest.Send("Step", CallTarget.Others, sent, "from the guest");
                }
            });

        Assert.Equal(Enumerable.Range(0, Calls), guest.Calls.Where(c => c.Method == "Step").Select(c => c.Args[0].AsInt));
        Assert.Equal(Enumerable.Range(0, Calls), master.Calls.Where(c => c.Method == "Step").Select(c => c.Args[0].AsInt));
        Assert.All(guest.Calls, c => Assert.Equal((master.Client.LocalUserId, "from the master"), (c.SenderUserId, c.Args[1].AsString)));
        Assert.All(master.Calls, c => Assert.Equal((guest.Client.LocalUserId, "from the guest"), (c.SenderUserId, c.Args[1].AsString)));
        Assert.InRange(Volatile.Read(ref published), 1, 2 * Calls);
    }

    /// <summary>
    /// Redis closes a listener it cannot keep up with. The process that lost its listening connection says so, listens
    /// again, and the calls sent once it is back reach its players in order.
    /// </summary>
    [RedisFact]
    public async Task AProcessWhoseListenerRedisClosedListensAgain()
    {
        string name = "portemina-test-" + Guid.NewGuid().ToString("N")[..12];
        await using var named = await TestServices.StartAsync(redis: TestServices.Redis + ",name=" + name, redisPrefix: _prefix, verboseLog: true);
        using var log = LogCapture.On(named);
        var (master, guest) = await Player.PairAsync(Server(0), named.Url, "listener-" + Guid.NewGuid().ToString("N"), RealtimeProtocol.MessagePack,
            RealtimeProtocol.MessagePack, guestMoves: false, "Players");
        await using var m = master;
        await using var g = guest;
        await SendUntilArrived(0);

        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(TestServices.Redis + ",allowAdmin=true");
        var server = redis.GetServer(redis.GetEndPoints()[0]);
        var listeners = (await server.ClientListAsync()).Where(c => c.Name == name && c.Flags.HasFlag(StackExchange.Redis.ClientFlags.PubSubSubscriber)).ToList();
        Assert.NotEmpty(listeners);
        foreach (var listener in listeners)
            Assert.Equal(1, await server.ClientKillAsync(listener.Id, skipMe: false));

        // The client raises the two on the thread pool: either may be logged first.
        await Frames.Until(() => log.Entries.Any(e => e.Message.StartsWith("Listening for other server processes again", StringComparison.Ordinal))
            && log.Entries.Any(e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning && e.Message.StartsWith("Lost the connection that listens", StringComparison.Ordinal)),
            [master, guest], "say the listener was lost and is back");
        await SendUntilArrived(100);

        async Task SendUntilArrived(int first)
        {
            for (int i = first; i < first + 20; i++)
                master.Send("Step", CallTarget.Others, i, "after");
            await Frames.Until(() => guest.Calls.Count(c => c.Method == "Step" && c.Args[0].AsInt >= first) == 20, [master, guest], "receive the calls");
            Assert.Equal(Enumerable.Range(first, 20), guest.Calls.Where(c => c.Method == "Step" && c.Args[0].AsInt >= first).Select(c => c.Args[0].AsInt));
        }
    }
}

/// <summary>The rooms' store (Redis) out of reach under a running service, through a proxy the test cuts.</summary>
public sealed class RoomStoreOutageTests
{
    /// <summary>
    /// A room asked for while Redis is out of reach is refused with that reason, the phone stays connected, the service
    /// says it takes no players, and the log has a few lines for it, no error and no trace; once Redis is back, rooms are made again.
    /// </summary>
    [RedisFact]
    public async Task A_room_asked_for_while_Redis_is_out_of_reach_is_refused_with_its_reason()
    {
        string redis = TestServices.Redis!;
        var endpoint = redis.Split(',')[0];
        await using var proxy = new Portemina.Tests.Shared.LoopbackProxy(new Uri("tcp://" + endpoint));
        string viaProxy = "127.0.0.1:" + proxy.Url.Port + redis[endpoint.Length..] + ",abortConnect=false,connectRetry=1";
        await using var server = await TestServices.StartAsync(redis: viaProxy, verboseLog: true);
        using var log = LogCapture.On(server);
        var player = new Player(server.Url, views: "Players");
        await using var _ = player;
        await player.ConnectAsync();

        proxy.Cut();
        player.Client.CreateRoom("outage-" + Guid.NewGuid().ToString("N"), new RoomOptions { IsVisible = false });
        await Frames.Until(() => player.Events.Contains("create failed: " + RealtimeErrors.RoomsUnavailable), [player], "the room refused", timeoutMs: 30000);
        Assert.True(player.Client.IsConnected);
        var ready = "";
        for (var deadline = DateTime.UtcNow.AddSeconds(30); !ready.StartsWith("503", StringComparison.Ordinal) && DateTime.UtcNow < deadline; await Task.Delay(100))
            ready = await RealtimeLimitTests.GetAsync(server.Url, RecordsPaths.Ready);
        Assert.Equal("503 " + RealtimeErrors.RoomsUnavailable, ready);
        Assert.Equal("200 alive", await RealtimeLimitTests.GetAsync(server.Url, RecordsPaths.Health));
        // the service's own lines (SignalR's backplane says once, with its trace, that its connection failed)
        var own = log.Entries.Where(e => e.Category.StartsWith("Portemina", StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(own, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Error || e.Exception is not null);
        Assert.InRange(own.Count(e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning), 1, 6);

        proxy.Mend();
        await Frames.Until(() => player.Client.InRoom, [player], "a room once Redis is back", () =>
        {
            if (!player.Client.InRoom && player.Events.Count(e => e.StartsWith("create failed", StringComparison.Ordinal)) == player.Events.Count(e => e.StartsWith("create", StringComparison.Ordinal)))
                player.Client.CreateRoom("back-" + Guid.NewGuid().ToString("N"), new RoomOptions { IsVisible = false });
        }, timeoutMs: 60000);
    }
}

/// <summary>Member entries kept in Redis: those a service of the version before wrote (no process) still read as they meant.</summary>
public sealed class RoomMemberEntryTests
{
    /// <summary>
    /// The number of fields decides the reading: with four the last is the away flag and Node is
    /// empty, with five the fourth is the node and the flag moves to the end. The last row has an
    /// empty third field, which must keep its place; dropping it would leave three fields and shift
    /// the flag.
    /// </summary>
    public static readonly TheoryData<string, RoomMember> Entries = new()
    {
        { "c1|u1|h1|0", new RoomMember("c1", "u1", "h1", Away: false, Node: "") },
        { "c1|u1|h1|1", new RoomMember("c1", "u1", "h1", Away: true, Node: "") },
        { "c1|u1|h1|p1|0", new RoomMember("c1", "u1", "h1", Away: false, Node: "p1") },
        { "c1|u1|h1|p1|1", new RoomMember("c1", "u1", "h1", Away: true, Node: "p1") },
        { "c1|u1||0", new RoomMember("c1", "u1", "", Away: false, Node: "") },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void AnEntryReadsAsItsWriterMeantIt(string entry, RoomMember expected) =>
        Assert.Equal(expected, RedisRoomStore.ParseMember(entry));
}

/// <summary>A service that cannot start lets go of what it opened.</summary>
public sealed class FailedStartTests
{
    [Fact]
    public async Task A_service_whose_address_is_taken_leaves_no_file_of_its_own_open()
    {
        await using var first = await TestServices.StartAsync();
        string folder = TestServices.TempFolder();
        await Assert.ThrowsAnyAsync<IOException>(() => PorteminaServer.StartAsync(new ServerOptions
        {
            Urls = first.Url.ToString().TrimEnd('/'), AppId = TestServices.AppId, DataFolder = folder,
            Realtime = new() { ConnectionsPerAddress = 10_000 },
        }));
        Assert.Empty(OpenFilesUnder(folder));
    }

    [Theory]
    [InlineData("redis", "Portemina:RedisConnection")]
    [InlineData("postgres", "Portemina:PostgresConnection")]
    public async Task The_service_a_game_hosts_refuses_shared_stores_with_its_reason(string store, string setting)
    {
        // without the scale-out the service has no driver for them: it says so before it opens anything
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => PorteminaServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", AppId = TestServices.AppId, DataFolder = TestServices.TempFolder(),
            RedisConnection = store == "redis" ? "127.0.0.1:1" : null,
            PostgresConnection = store == "postgres" ? "Host=127.0.0.1;Port=1" : null,
        }));
        Assert.StartsWith(setting + " is set", e.Message, StringComparison.Ordinal);
    }

    private static List<string> OpenFilesUnder(string folder) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos()
            .Select(fd => fd.LinkTarget)
            .Where(target => target is not null && target.StartsWith(folder, StringComparison.Ordinal))
            .Select(target => Path.GetFileName(target!))
            .ToList();
}
