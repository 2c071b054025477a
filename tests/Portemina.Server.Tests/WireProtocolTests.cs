using System.Text.Json;
using MessagePack;
using Portemina.Online.Client;
using Portemina.Online.Contract;

namespace Portemina.Server.Tests;

/// <summary>Every call the duel makes, with its arguments, arrives whole over MessagePack, over JSON, and between the two.</summary>
public sealed class WireProtocolTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test body, so tests may
    /// use it without a check.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServices.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// These must stay above Calls: static initializers run from top to bottom, and the table would
    /// otherwise read both vectors before they are set.
    /// </summary>
    private static readonly WireVector3 Low = new(0, 80, 0), High = new(0, 340, 0);

    /// <summary>View, call, target and arguments, as the lobby and the duel send them (and a few edge values).</summary>
    public static readonly (string View, string Method, CallTarget Target, WireArg[] Args)[] Calls =
    [
        ("RoomManager", "RivalRoomJoin", CallTarget.OthersBuffered, [WireArg.Int(41), WireArg.String("maid")]),
        ("RoomManager", "RivalRoomJoin", CallTarget.OthersBuffered, [WireArg.Int(-1), WireArg.String("")]),
        ("RoomManager", "Load", CallTarget.AllBuffered, []),
        ("Players", "InitPos", CallTarget.OthersBuffered, [Low, High]),
        ("Players", "InitPos", CallTarget.Others, [High, Low]),
        ("Players", "ChangePos", CallTarget.Others, [WireArg.Vector(-0.5f, 1e-7f, 3.4e38f), Low]),
        ("Players", "RivalReady", CallTarget.MasterClient, []),
        ("Players", "ShowButtonRPC", CallTarget.Others, []),
        ("Players", "OffButtonRPC", CallTarget.Others, []),
        ("Players", "showFukidashi", CallTarget.All, []),
        ("Players", "HanteiWin", CallTarget.Others, []),
        ("Players", "HanteiLose", CallTarget.Others, []),
        ("Players", "HanteiDraw", CallTarget.Others, []),
        ("Players", "Center", CallTarget.Others, []),
        ("Players", "Right", CallTarget.Others, []),
        ("Players", "Left", CallTarget.Others, []),
        ("Players", "Time1RPC", CallTarget.Others, []),
        ("Players", "Time2RPC", CallTarget.Others, []),
        ("Players", "AutoCenterRivalRPC", CallTarget.Others, []),
        ("Players", "CenterTimeUp", CallTarget.Others, []),
        ("Players", "RivalMoveLeft", CallTarget.Others, []),
        ("Players", "RivalMoveCenter", CallTarget.Others, []),
        ("Players", "RivalMoveRight", CallTarget.Others, []),
        ("Players", "RivalMoveLeftRPC", CallTarget.Others, []),
        ("Players", "RivalMoveCenterRPC", CallTarget.Others, []),
        ("Players", "RivalMoveRightRPC", CallTarget.Others, []),
        ("Players", "SyncHitPoint", CallTarget.Others, [WireArg.String("6f1c0a9b3e2d4c5a"), WireArg.Float(2.5f)]),
        ("Players", "SyncHitPoint", CallTarget.Others, [WireArg.String(null), WireArg.Float(float.NaN)]),
        ("Enemies", "TimeCountRPC", CallTarget.All, []),
        ("Enemies", "LevelUp", CallTarget.All, []),
        ("Enemies", "EnemyShowRPC", CallTarget.Others, []),
        ("Enemies", "center", CallTarget.Others, []),
        ("Enemies", "right", CallTarget.Others, []),
        ("Enemies", "left", CallTarget.Others, []),
        ("Enemies", "delete", CallTarget.Others, []),
        ("Enemies", "EnemyShowfinRPC", CallTarget.Others, []),
        ("Enemies", "ChangeTurn", CallTarget.Others, []),
        ("Enemies", "ChangeRivalTrun", CallTarget.MasterClient, []),
        ("Enemies", "FukidashiOffRPC", CallTarget.Others, []),
        ("Enemies", "FireLeft", CallTarget.Others, [WireArg.Int(0)]),
        ("Enemies", "FireCenter", CallTarget.Others, [WireArg.Int(256)]),
        ("Enemies", "FireRight", CallTarget.Others, [WireArg.Int(int.MinValue)]),
        ("Enemies", "Time", CallTarget.Others, []),
        ("Enemies", "TimeNull", CallTarget.Others, []),
        ("Enemies", "StageCount", CallTarget.Others, []),
        ("Enemies", "RivalList", CallTarget.Others, []),
        ("MessagePanel", "RivalButtonText", CallTarget.Others, [WireArg.String("message_01")]),
        ("MessagePanel", "RivalButtonText", CallTarget.Others, [WireArg.String("がんばれ！ 화이팅 \"\\\n")]),
    ];

    /// <summary>
    /// Each row is the sender's protocol, then the receiver's. In the two mixed rows the server has
    /// to read a call in one format and write it in the other.
    /// </summary>
    public static readonly TheoryData<RealtimeProtocol, RealtimeProtocol> Protocols = new()
    {
        { RealtimeProtocol.MessagePack, RealtimeProtocol.MessagePack },
        { RealtimeProtocol.Json, RealtimeProtocol.Json },
        { RealtimeProtocol.MessagePack, RealtimeProtocol.Json },
        { RealtimeProtocol.Json, RealtimeProtocol.MessagePack },
    };

    /// <summary>
    /// Both players get the same address here, so the calls never have to leave the one server
    /// process.
    /// </summary>
    [Theory]
    [MemberData(nameof(Protocols))]
    public Task EveryCallArrivesWithItsArguments(RealtimeProtocol sender, RealtimeProtocol receiver) =>
        EveryCallArrives(_server.Url, _server.Url, sender, receiver);

    /// <summary>The same with the two phones on two processes sharing Redis, where the calls cross in the processes' own messages.</summary>
    [RedisTheory]
    [MemberData(nameof(Protocols))]
    public async Task EveryCallArrivesWithItsArgumentsAcrossProcesses(RealtimeProtocol sender, RealtimeProtocol receiver)
    {
        string prefix = "portemina-test:" + Guid.NewGuid().ToString("N") + ":";
        await using var one = await TestServices.StartAsync(redis: TestServices.Redis, redisPrefix: prefix);
        await using var two = await TestServices.StartAsync(redis: TestServices.Redis, redisPrefix: prefix);
        await EveryCallArrives(one.Url, two.Url, sender, receiver, guestMoves: false);
    }

    private static async Task EveryCallArrives(Uri masterServer, Uri guestServer, RealtimeProtocol sender, RealtimeProtocol receiver, bool guestMoves = true)
    {
        // The guest sends, so calls for the master client reach the other phone too.
        var (master, guest) = await Player.PairAsync(masterServer, guestServer, "wire-" + Guid.NewGuid().ToString("N"), receiver, sender, guestMoves,
            "RoomManager", "Players", "Enemies", "MessagePanel");
        await using var m = master;
        await using var g = guest;
        var frames = new List<StreamFrame>();
        master.Client.Observe("TimeScript", () => [2.75f, 1.25f, 1.75f, 0f, float.PositiveInfinity], _ => { });
        guest.Client.Observe("TimeScript", () => [], frames.Add);

        foreach (var (view, method, target, args) in Calls)
            guest.Client.Call(view, method, target, args);
        await Frames.Until(() => master.Calls.Count == Calls.Length && frames.Count > 0, [master, guest], "receive every call");

        for (int i = 0; i < Calls.Length; i++)
        {
            var (view, method, target, args) = Calls[i];
            var got = master.Calls[i];
            Assert.Equal((view, method, target.IsBuffered(), guest.Client.LocalUserId), (got.ViewId, got.Method, got.Buffered, got.SenderUserId));
            Assert.Equal(args, got.Args);
        }
        Assert.Equal([2.75f, 1.25f, 1.75f, 0f, float.PositiveInfinity], frames[0].Values);
        Assert.Equal(master.Client.LocalUserId, frames[0].SenderUserId);
    }

    /// <summary>
    /// Typed as object so that one theory can take every kind of message; the test then goes by the
    /// runtime type. Some samples hold nulls, for which both formats must agree on whether the key
    /// is written.
    /// </summary>
    public static readonly TheoryData<object> Messages = new()
    {
        new HelloRequest("portemina-desktop"),
        new HelloAnswer("6f1c0a9b3e2d4c5a", null),
        new RoomRequest("あいことば", new RoomOptions { IsVisible = false }),
        new RoomOptions(),
        new JoinAnswer(true, null, new RoomSnapshot("r", 3, 2, true, 2, "u1", [new RoomPlayer("u1", true)]),
            [new CallMessage(3, "u1", "RoomManager", "RivalRoomJoin", [WireArg.Int(4), WireArg.String("maid")], true)]),
        new RefusedMessage(RealtimeErrors.TooManyCalls, "Send"),
        SendItem.Call("Players", "SyncHitPoint", CallTarget.Others, [WireArg.String("u1"), WireArg.Float(2.5f)]),
        SendItem.Frame("TimeScript", [1, 2, 3, 4, 5]),
    };

    /// <summary>A client of another language writes the keys it sees in JSON: the MessagePack maps must have the same ones.</summary>
    private static readonly JsonSerializerOptions WebJson = new(JsonSerializerDefaults.Web);

    [Theory]
    [MemberData(nameof(Messages))]
    public void MessagePackMapsHaveTheKeysOfTheJsonForm(object message)
    {
        var json = JsonSerializer.SerializeToElement(message, message.GetType(), WebJson);
        byte[] packed = MessagePackSerializer.Serialize(message.GetType(), message, WireMessagePack.Options);
        var reader = new MessagePackReader(packed);
        var keys = new List<string>();
        for (int n = reader.ReadMapHeader(), i = 0; i < n; i++)
        {
            keys.Add(reader.ReadString()!);
            reader.Skip();
        }
        Assert.Equal(json.EnumerateObject().Select(p => p.Name).Order(), keys.Order());
        Assert.Equal(json.ToString(), JsonSerializer.SerializeToElement(
            MessagePackSerializer.Deserialize(message.GetType(), packed, WireMessagePack.Options), message.GetType(), WebJson).ToString());
    }
}
