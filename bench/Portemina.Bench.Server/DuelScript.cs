using Portemina.Online.Contract;

namespace Portemina.Bench.Server;

/// <summary>A call (or, without a method, a stream frame) as the duel sends it, before a wire gives it its form.</summary>
internal sealed record BenchCall(string View, string? Method, CallTarget Target, object[] Args, float[]? Values = null)
{
    public static BenchCall Stream(float[] values) => new("TimeScript", null, CallTarget.Others, [], values);
}

/// <summary>
/// The traffic of one duel, frame by frame at 60 frames a second, as the two phones of the game send it: the calls
/// made every frame while their condition holds (the master's seating until it is acknowledged, its answer-phase
/// buttons and balloons, both phones' button hiding), the turn's announcements, answers, judging, replay and end, the
/// handshakes answered when their call arrives, and the master's clock stream every 50 ms. A turn lasts 9 s here:
/// three tokens announced, a 3 s answer phase, three replayed answers.
/// </summary>
internal static class DuelScript
{
    public const int TurnFrames = 540;
    private const int AnswerOpen = 150, AnswerClose = 330;

    // What the master's frame holds beyond its script.
    public const int MasterSeating = 1, MasterTime2 = 2, MasterLevelUp = 4;
    public const int MasterVariants = 8;
    // What the guest's frame answers.
    public const int GuestReady = 1, GuestTurn = 2, GuestTime2 = 4;
    public const int GuestVariants = 8;
    // What a frame asks of the phone that receives it.
    public const int AsksReady = 1, AsksTurn = 2, AsksTime2 = 4, Acknowledges = 8, ResetsSeating = 16;

    private static readonly object[] Seating = [new WireVector3(0, 80, 0), new WireVector3(0, 340, 0)];
    private static readonly object[] Swapped = [new WireVector3(0, 340, 0), new WireVector3(0, 80, 0)];
    private const string SomeUser = "0123456789abcdef"; // a user id's length

    public static List<BenchCall> Master(int t, int variant, out int asks)
    {
        var calls = new List<BenchCall>();
        asks = 0;
        if ((variant & MasterSeating) != 0)
        {
            calls.Add(new("Players", "InitPos", CallTarget.Others, Seating));
            asks |= AsksReady;
        }
        if (t is >= AnswerOpen and < AnswerClose)
        {
            calls.Add(new("Players", "ShowButtonRPC", CallTarget.Others, []));
            calls.Add(new("Players", "showFukidashi", CallTarget.All, []));
        }
        else
        {
            calls.Add(new("Players", "OffButtonRPC", CallTarget.Others, []));
        }
        if ((variant & MasterTime2) != 0)
            calls.Add(new("Players", "Time2RPC", CallTarget.Others, []));
        switch (t)
        {
            case 0:
                calls.Add(new("Enemies", "RivalList", CallTarget.Others, []));
                if ((variant & MasterLevelUp) != 0)
                    calls.Add(new("Enemies", "LevelUp", CallTarget.All, []));
                calls.Add(new("Enemies", "TimeCountRPC", CallTarget.All, []));
                break;
            case 1:
                calls.Add(new("Enemies", "EnemyShowRPC", CallTarget.Others, []));
                break;
            case 2 or 44 or 86:
                calls.Add(new("Enemies", t == 2 ? "center" : t == 44 ? "right" : "left", CallTarget.Others, []));
                break;
            case 32 or 74 or 116:
                calls.Add(new("Enemies", "delete", CallTarget.Others, []));
                break;
            case 128:
                calls.Add(new("Enemies", "EnemyShowfinRPC", CallTarget.Others, []));
                calls.Add(new("Enemies", "ChangeTurn", CallTarget.Others, []));
                asks |= AsksTurn;
                break;
            case 200 or 210 or 220:
                calls.Add(new("Players", "Right", CallTarget.Others, []));
                if (t == 220)
                {
                    calls.Add(new("Players", "Time1RPC", CallTarget.Others, []));
                    asks |= AsksTime2;
                }
                break;
            case 226:
                calls.Add(new("Players", "HanteiLose", CallTarget.Others, []));
                calls.Add(new("Players", "ChangePos", CallTarget.Others, Swapped));
                asks |= AsksReady | ResetsSeating;
                break;
            case 342:
                calls.Add(new("Enemies", "FukidashiOffRPC", CallTarget.Others, []));
                break;
            case 360 or 402 or 444:
                calls.Add(new("Enemies", "FireRight", CallTarget.Others, [128 + t % 7]));
                calls.Add(new("Enemies", "FireLeft", CallTarget.Others, [128 + t % 7]));
                calls.Add(new("Players", "RivalMoveRight", CallTarget.Others, []));
                calls.Add(new("Players", "RivalMoveCenterRPC", CallTarget.Others, []));
                break;
            case 486:
                calls.Add(new("Players", "RivalMoveCenter", CallTarget.Others, []));
                calls.Add(new("Players", "RivalMoveCenterRPC", CallTarget.Others, []));
                break;
            case 516:
                calls.Add(new("Enemies", "Time", CallTarget.Others, []));
                calls.Add(new("Enemies", "TimeNull", CallTarget.Others, []));
                calls.Add(new("Enemies", "StageCount", CallTarget.Others, []));
                break;
        }
        if (t % 3 == 0)
            calls.Add(BenchCall.Stream([3f - t % 180 / 60f, 1.1f, 1.9f, 0.8f, 2.2f]));
        return calls;
    }

    public static List<BenchCall> Guest(int t, int variant, out int asks)
    {
        var calls = new List<BenchCall> { new("Players", "OffButtonRPC", CallTarget.Others, []) };
        asks = 0;
        if ((variant & GuestReady) != 0)
        {
            calls.Add(new("Players", "RivalReady", CallTarget.MasterClient, []));
            asks |= Acknowledges;
        }
        if ((variant & GuestTurn) != 0)
            calls.Add(new("Enemies", "ChangeRivalTrun", CallTarget.MasterClient, []));
        if ((variant & GuestTime2) != 0)
            calls.Add(new("Players", "Time2RPC", CallTarget.Others, []));
        switch (t)
        {
            case 170 or 180 or 190:
                calls.Add(new("Players", "Center", CallTarget.Others, []));
                if (t == 190)
                {
                    calls.Add(new("Players", "Time1RPC", CallTarget.Others, []));
                    asks |= AsksTime2;
                }
                break;
            case 360 or 402 or 444:
                calls.Add(new("Players", "RivalMoveCenter", CallTarget.Others, []));
                break;
            case 380:
                calls.Add(new("Players", "SyncHitPoint", CallTarget.Others, [SomeUser, 2.5f]));
                break;
            case 486:
                calls.Add(new("Players", "RivalMoveCenter", CallTarget.Others, []));
                break;
        }
        return calls;
    }

    /// <summary>The calls each phone sends once when the duel starts: the lobby's introductions, the load, the first seating (kept by the room).</summary>
    public static List<BenchCall> MasterStart() =>
    [
        new("RoomManager", "RivalRoomJoin", CallTarget.OthersBuffered, [1, "maid"]),
        new("RoomManager", "Load", CallTarget.AllBuffered, []),
        new("Players", "InitPos", CallTarget.OthersBuffered, Seating),
    ];

    public static List<BenchCall> GuestStart() => [new("RoomManager", "RivalRoomJoin", CallTarget.OthersBuffered, [2, "army"])];
}
