using Portemina.Online.Contract;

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

    public async Task InitializeAsync()
    {
        if (TestServices.Redis is not { } redis)
            return;
        string prefix = "portemina-test:" + Guid.NewGuid().ToString("N") + ":";
        _servers.Add(await TestServices.StartAsync(redis: redis, redisPrefix: prefix));
        _servers.Add(await TestServices.StartAsync(redis: redis, redisPrefix: prefix));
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
}
