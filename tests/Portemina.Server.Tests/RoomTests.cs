using Portemina.Online.Contract;
using Portemina.Server.Realtime;

namespace Portemina.Server.Tests;

/// <summary>The rooms on one server process.</summary>
public sealed class RoomTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServices.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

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
    private readonly string _prefix = "portemina-test:" + Guid.NewGuid().ToString("N") + ":";

    public async Task InitializeAsync()
    {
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
    /// What one process has for a member on the other goes over that process's own channel, gathered, rather than a
    /// command per call: every call of a burst arrives, in order, and so does the joiner's arrival in the room.
    /// </summary>
    [RedisFact]
    public async Task CallsBetweenProcessesGoOverTheirChannelsCompleteAndInOrder()
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(TestServices.Redis!);
        int published = 0;
        await redis.GetSubscriber().SubscribeAsync(StackExchange.Redis.RedisChannel.Pattern(_prefix + "process:*"), (_, _) => Interlocked.Increment(ref published));

        var (master, guest) = await Player.PairAsync(Server(0), Server(1), "burst-" + Guid.NewGuid().ToString("N"), "Players");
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
}

/// <summary>Member entries kept in Redis: those a service of the version before wrote (no process) still read as they meant.</summary>
public sealed class RoomMemberEntryTests
{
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
