/*
 * Checks when calls leave a client, when they arrive and in what order, using pairs of players on
 * a real server. Calls queue in the sender until its Pump, travel as one message, and wait in the
 * receiver until that client's Pump hands them to the registered views. The tests therefore pump
 * by hand where timing matters and use Frames where only the outcome does.
 */
using Portemina.Online.Contract;

namespace Portemina.Server.Tests;

/// <summary>How the game's client hands calls to the frame thread.</summary>
public sealed class ClientDeliveryTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServices.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task NothingIsDeliveredOutsideThePump()
    {
        var (a, b) = await Player.PairAsync(_server.Url, _server.Url, "pump", "Players");
        await using var _ = a;
        await using var __ = b;
        // Both calls only queue in a here. PairAsync has stopped pumping, so nothing moves during
        // the delay.
        a.Send("showFukidashi", CallTarget.All);
        a.Send("ShowButtonRPC", CallTarget.Others);
        await Task.Delay(300);
        Assert.Equal(0, a.Count("showFukidashi"));
        b.Client.Pump();
        Assert.Equal(0, b.Count("ShowButtonRPC")); // a frame's calls leave with its pump
        // This pump sends the frame and also delivers a's own copy of the call to All.
        a.Client.Pump();
        Assert.Equal(1, a.Count("showFukidashi"));
        // Gives the message time to reach b, so the zero that follows shows it waiting for b's
        // pump and not still on its way.
        await Task.Delay(300);
        Assert.Equal(0, b.Count("ShowButtonRPC"));
        b.Client.Pump();
        Assert.Equal(1, b.Count("ShowButtonRPC"));
    }

    [Fact]
    public async Task AFramesCallsTravelAsOneMessageAndArriveOneByOneInOrder()
    {
        var (a, b) = await Player.PairAsync(_server.Url, _server.Url, "frame", "Players", "Enemies");
        await using var _ = a;
        await using var __ = b;
        var stats = (Realtime.RealtimeStats)_server.Services.GetService(typeof(Realtime.RealtimeStats))!;
        // Lets earlier traffic finish first, or a late message would be added to the counters read
        // next and break the exact differences below.
        await Frames.Settle(a, b);
        long messages = stats.Messages, calls = stats.Calls;

        a.Client.Call("Players", "ShowButtonRPC", CallTarget.Others);
        a.Client.Call("Players", "showFukidashi", CallTarget.All);
        a.Client.Call("Enemies", "FireLeft", CallTarget.Others, 7);
        a.Client.Call("Players", "InitPos", CallTarget.Others, new WireVector3(0, 80, 0), new WireVector3(0, 340, 0));
        a.Client.Pump();
        // Only b is pumped: a has already sent its whole frame, and another pump of a is not
        // needed.
        await Frames.Until(() => b.Calls.Count(c => c.Method is "ShowButtonRPC" or "showFukidashi" or "FireLeft" or "InitPos") == 4, [b], "receive the frame");

        Assert.Equal((messages + 1, calls + 4), (stats.Messages, stats.Calls));
        // Takes the last four because b.Calls also holds the fence call from Settle.
        var got = b.Calls.TakeLast(4).ToList();
        Assert.Equal(["ShowButtonRPC", "showFukidashi", "FireLeft", "InitPos"], got.Select(c => c.Method));
        Assert.Equal(["Players", "Players", "Enemies", "Players"], got.Select(c => c.ViewId));
        Assert.Equal(7, got[2].Args[0].AsInt);
    }

    [Fact]
    public async Task KeptCallsWaitForTheirSceneAndOthersDoNot()
    {
        var (master, guest) = await Player.PairAsync(_server.Url, _server.Url, "scene", "RoomManager");
        await using var _ = master;
        await using var __ = guest;
        master.Register("Players");

        // The guest is still in the lobby scene: it has no "Players" view yet.
        master.Client.Call("Players", "InitPos", CallTarget.OthersBuffered, new WireVector3(0, 80, 0), new WireVector3(0, 340, 0));
        master.Client.Call("Players", "OffButtonRPC", CallTarget.Others);
        master.Client.Call("RoomManager", "Load", CallTarget.AllBuffered);
        // Load was sent after both "Players" calls, so once it arrives they have reached the guest
        // as well, before the view exists.
        await Frames.Until(() => guest.Count("Load") == 1, [master, guest], "receive Load");

        // Registering the view releases the waiting InitPos. OffButtonRPC was not a buffered call,
        // so it was dropped for want of a view.
        guest.Register("Players");
        master.Client.Call("Players", "ChangePos", CallTarget.Others, new WireVector3(0, 340, 0), new WireVector3(0, 80, 0));
        await Frames.Until(() => guest.Count("ChangePos") == 1, [master, guest], "receive ChangePos");

        // InitPos comes after Load although it was sent first, yet before the newer ChangePos.
        Assert.Equal(["Load", "InitPos", "ChangePos"], guest.Calls.Select(c => c.Method));
        Assert.True(guest.Calls[1].Buffered);
    }
}
