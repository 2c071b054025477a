/*
 * Holds the room tests' bodies apart from the test classes, so that the same behaviour can be
 * checked against different server layouts. A scenario receives a function from player number to
 * server address, connects its players through it, and drives them with Frames.Until, which waits
 * for a condition and can run a step on each frame. Absence is asserted only after a later event
 * or Frames.Settle, because a call still on its way would otherwise go unnoticed. Scenarios own
 * the players they create and dispose them even when an assertion fails.
 */
using Portemina.Online.Client;
using Portemina.Online.Contract;

namespace Portemina.Server.Tests;

/// <summary>
/// The rooms' behaviour, run against one server, and against two servers sharing Redis with the
/// players spread across them. <c>server(i)</c> is the server of the i-th player.
/// </summary>
internal static class RoomScenarios
{
    /// <summary>
    /// Used as member data by more than one test class, so a row added here runs in each of them.
    /// For MasterClient the outcome flips with the sender: from the guest only the other player
    /// gets the call, from the master only the sender does.
    /// </summary>
    public static readonly TheoryData<CallTarget, bool, bool, bool> TargetCases = new()
    {
        // target, sent by the master, the sender gets it, the other gets it
        { CallTarget.All, false, true, true },
        { CallTarget.All, true, true, true },
        { CallTarget.Others, true, false, true },
        { CallTarget.Others, false, false, true },
        { CallTarget.MasterClient, false, false, true },
        { CallTarget.MasterClient, true, true, false },
        { CallTarget.AllBuffered, false, true, true },
        { CallTarget.OthersBuffered, true, false, true },
    };

    public static async Task LateJoinerGetsKeptCallsFirstAndInOrder(Func<int, Uri> server)
    {
        await using var a = new Player(server(0), views: ["RoomManager", "Players"]);
        await using var b = new Player(server(1), views: ["RoomManager", "Players"]);
        await Task.WhenAll(a.ConnectAsync(), b.ConnectAsync());
        a.Client.JoinOrCreateRoom("late-join", new RoomOptions { IsVisible = false });
        await Frames.Until(() => a.Client.InRoom, [a, b], "create the room");

        // Three of these five calls are buffered: RivalRoomJoin, Load and InitPos. NotKept and
        // Fence are there to prove that unbuffered calls are not replayed to the guest.
        a.Client.Call("RoomManager", "RivalRoomJoin", CallTarget.OthersBuffered, 7, "maid");
        a.Client.Call("RoomManager", "Load", CallTarget.AllBuffered);
        a.Client.Call("RoomManager", "NotKept", CallTarget.Others);
        a.Client.Call("Players", "InitPos", CallTarget.OthersBuffered, new WireVector3(0, 80, 0), new WireVector3(0, 340, 0));
        a.Client.Call("Players", "Fence", CallTarget.MasterClient);
        // The fence was sent last, so its arrival is taken as the sign that the calls before it
        // have been kept. Letting the guest join earlier could mix kept calls with live ones.
        await Frames.Until(() => a.Count("Fence") == 1, [a, b], "have the calls kept");

        // The master sends a live call every frame while the guest joins.
        int tick = 0;
        b.Client.JoinOrCreateRoom("late-join", new RoomOptions { IsVisible = false });
        // Ticks start before the guest is in the room, so some of them are sent with nobody to
        // receive them. That puts live traffic right at the moment of joining, where a tick could
        // overtake the kept calls or be lost.
        await Frames.Until(() => b.Count("Tick") >= 30, [a, b], "receive live calls",
            () => a.Client.Call("Players", "Tick", CallTarget.Others, tick++));

        Assert.Equal(["RivalRoomJoin", "Load", "InitPos"], b.Calls.Take(3).Select(c => c.Method));
        Assert.All(b.Calls.Take(3), c => Assert.True(c.Buffered));
        Assert.All(b.Calls, c => Assert.Equal(a.Client.LocalUserId, c.SenderUserId));
        Assert.Equal([WireArg.Int(7), WireArg.String("maid")], b.Calls[0].Args);
        Assert.Equal(new WireVector3(0, 340, 0), b.Calls[2].Args[1].AsVector);
        // Everything after the first three must be a Tick, so a replayed NotKept or Fence would
        // fail here.
        var ticks = b.Calls.Skip(3).ToList();
        Assert.All(ticks, c => Assert.Equal("Tick", c.Method));
        var numbers = ticks.Select(c => c.Args[0].AsInt).ToList();
        // The first number seen depends on when the join took effect, but from there on no gap,
        // repeat or swap is allowed: if the first is 4 and 30 arrived, they must be 4 to 33.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }

    public static async Task TargetReachesTheRightPhones(Func<int, Uri> server, CallTarget target, bool fromMaster, bool senderGets, bool otherGets)
    {
        // The unique room name keeps the cases of this theory apart. The first player of a pair is
        // the master, which the swap below relies on.
        var (master, guest) = await Player.PairAsync(server(0), server(1), "targets-" + Guid.NewGuid().ToString("N"), "Players");
        await using var m = master;
        await using var g = guest;
        var (sender, other) = fromMaster ? (master, guest) : (guest, master);

        sender.Send("SyncHitPoint", target, sender.Client.LocalUserId, 2.5f);
        if (target.RunsOnSender())
        {
            // The sender's own copy needs no network: it is there at the very next pump.
            sender.Client.Pump();
            Assert.Equal(1, sender.Count("SyncHitPoint"));
        }
        await Frames.Settle(sender, other);

        // The sender is counted again after settling, so a second copy sent back by the service
        // would show as 2 instead of 1.
        Assert.Equal(senderGets ? 1 : 0, sender.Count("SyncHitPoint"));
        Assert.Equal(otherGets ? 1 : 0, other.Count("SyncHitPoint"));
        foreach (var call in sender.Calls.Concat(other.Calls).Where(c => c.Method == "SyncHitPoint"))
        {
            Assert.Equal(sender.Client.LocalUserId, call.SenderUserId);
            Assert.Equal(2.5f, call.Args[1].AsFloat);
        }
    }

    public static async Task MasterPassesOnWhenTheCreatorGoes(Func<int, Uri> server, bool disconnect)
    {
        string room = "handover-" + Guid.NewGuid().ToString("N");
        var (a, b) = await Player.PairAsync(server(0), server(1), room, "Players");
        await using var _ = a;
        await using var __ = b;
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
        Assert.NotEqual(a.Client.LocalUserId, b.Client.LocalUserId);
        // Each player leaves one kept call, told apart by the first argument: 1 from the creator,
        // 2 from the guest. The check at the end depends on these numbers.
        a.Send("RivalRoomJoin", CallTarget.OthersBuffered, 1, "army");
        b.Send("RivalRoomJoin", CallTarget.OthersBuffered, 2, "maid");
        await Frames.Settle(a, b);
        // Read before the player goes, so that the later check does not depend on what the client
        // reports after leaving.
        string aId = a.Client.LocalUserId!;

        if (disconnect)
            a.Client.Disconnect();
        else
            a.Client.LeaveRoom();
        // Both conditions are needed: the role has moved and the departed player is off the list.
        // Only then is the room ready for the next join.
        await Frames.Until(() => b.Client.IsMasterClient && b.Client.PlayerList.Count == 1, [a, b], "hand the master over");
        Assert.Contains("left: " + aId, b.Events);
        Assert.Contains("master: " + b.Client.LocalUserId, b.Events);

        // The next player meets the one who stayed, and only that player's kept call.
        await using var c = new Player(server(2), views: "Players");
        await c.ConnectAsync();
        c.Client.JoinOrCreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => c.Client.InRoom && b.Client.PlayerList.Count == 2, [b, c], "join the remaining player");
        Assert.False(c.Client.IsMasterClient);
        await Frames.Settle(b, c);
        // Exactly one kept call with value 2 means that the creator's call went with its sender,
        // while the call of the player who stayed survived the change of master.
        var kept = Assert.Single(c.Calls, x => x.Method == "RivalRoomJoin");
        Assert.Equal(2, kept.Args[0].AsInt);
    }

    public static async Task HiddenRoomsAndFullRooms(Func<int, Uri> server)
    {
        string secret = "secret-" + Guid.NewGuid().ToString("N");
        // The five steps build on each other: a holds the hidden room, b opens a visible one, c
        // fills it, d fills the hidden one, and e is left to be turned away.
        var players = Enumerable.Range(0, 5).Select(i => new Player(server(i))).ToArray();
        try
        {
            await Task.WhenAll(players.Select(p => p.ConnectAsync()));
            var (a, b, c, d, e) = (players[0], players[1], players[2], players[3], players[4]);

            a.Client.JoinOrCreateRoom(secret, new RoomOptions { IsVisible = false });
            await Frames.Until(() => a.Client.InRoom, players, "create the hidden room");

            // The only room at this point is hidden and has a free place, so a failure shows that
            // random joining does not see hidden rooms.
            b.Client.JoinRandomRoom();
            await Frames.Until(() => b.Events.Contains("random failed: " + RealtimeErrors.NoRoomAvailable), players, "fail the random join");
            // No name is given, so c is compared with b's RoomName below rather than with a known
            // text.
            b.Client.CreateRoom(null, new RoomOptions());
            await Frames.Until(() => b.Client.InRoom, players, "create a visible room");

            c.Client.JoinRandomRoom();
            await Frames.Until(() => c.Client.InRoom, players, "join at random");
            Assert.Equal(b.Client.RoomName, c.Client.RoomName);

            // The visible room is full with b and c, and the hidden one still has a place, so d
            // must be told that there is nothing to join at random.
            d.Client.JoinRandomRoom();
            await Frames.Until(() => d.Events.Any(x => x.StartsWith("random failed", StringComparison.Ordinal)), players, "find no free visible room");
            d.Client.JoinOrCreateRoom(secret, new RoomOptions { IsVisible = false });
            await Frames.Until(() => d.Client.InRoom, players, "join the hidden room by name");

            // Joining or creating by name must not make a second room when the named one is full;
            // it fails, and so does a plain create with that name.
            e.Client.JoinOrCreateRoom(secret, new RoomOptions { IsVisible = false });
            await Frames.Until(() => e.Events.Contains("join failed: " + RealtimeErrors.RoomFull), players, "be refused by a full room");
            e.Client.CreateRoom(secret, new RoomOptions());
            await Frames.Until(() => e.Events.Contains("create failed: " + RealtimeErrors.RoomExists), players, "be refused a taken name");
            Assert.False(e.Client.InRoom);
            // The refused player must not have been counted into the room.
            Assert.Equal(2, a.Client.PlayerList.Count);
        }
        finally
        {
            foreach (var p in players)
                await p.DisposeAsync();
        }
    }

    /// <summary>Free-match presses that reach the service together all pair up; an odd one waits; a cancel leaves no room.</summary>
    public static async Task FreeMatchPressesAtOneInstantAllPair(Func<int, Uri> server)
    {
        var players = Enumerable.Range(0, 9).Select(i => new Player(server(i))).ToArray();
        await using var late1 = new Player(server(9));
        await using var late2 = new Player(server(10));
        try
        {
            await Task.WhenAll(players.Append(late1).Append(late2).Select(p => p.ConnectAsync()));
            // No answer is awaited between presses, so the nine requests are under way together. A
            // service that looked for a room and took the place in separate steps could leave two
            // players waiting in rooms of their own.
            foreach (var p in players)
                p.Client.JoinRandomOrCreateRoom(new RoomOptions());
            // Nine players make four pairs and one left over, so exactly eight see a list of two.
            await Frames.Until(() => players.All(p => p.Client.InRoom) && players.Count(p => p.Client.PlayerList.Count == 2) == 8,
                players, "pair eight of the nine");

            var rooms = players.GroupBy(p => p.Client.RoomName).ToList();
            // Grouping by room name checks the same result from the other side: four rooms of two
            // and one of one, which makes five.
            Assert.Equal(5, rooms.Count);
            Assert.Equal(4, rooms.Count(r => r.Count() == 2));
            var alone = Assert.Single(rooms, r => r.Count() == 1).Single();
            Assert.Single(alone.Client.PlayerList);

            // The one who waits gives up: the next two presses meet each other, not an empty room.
            string abandoned = alone.Client.RoomName!;
            alone.Client.LeaveRoom();
            // Its next request is answered only after the leave (one connection keeps its order).
            alone.Client.CreateRoom("elsewhere-" + Guid.NewGuid().ToString("N"), new RoomOptions { IsVisible = false });
            await Frames.Until(() => alone.Client.InRoom, [alone], "have left");
            // The room named "elsewhere" is hidden, so it cannot be the match. The press must
            // therefore make a new room, not one under the abandoned name.
            late1.Client.JoinRandomOrCreateRoom(new RoomOptions());
            await Frames.Until(() => late1.Client.InRoom, [late1], "make a fresh room");
            Assert.NotEqual(abandoned, late1.Client.RoomName);
            Assert.Single(late1.Client.PlayerList);
            // Pressed only once late1 is in its room, so there is exactly one waiting player to
            // meet.
            late2.Client.JoinRandomOrCreateRoom(new RoomOptions());
            await Frames.Until(() => late2.Client.InRoom && late1.Client.PlayerList.Count == 2, [late1, late2], "meet the waiting player");
            Assert.Equal(late1.Client.RoomName, late2.Client.RoomName);
        }
        finally
        {
            foreach (var p in players)
                await p.DisposeAsync();
        }
    }

    public static async Task StreamGoesFromTheMasterToTheOther(Func<int, Uri> server)
    {
        var (master, guest) = await Player.PairAsync(server(0), server(1), "stream-" + Guid.NewGuid().ToString("N"));
        await using var m = master;
        await using var g = guest;
        float clock = 0;
        var read = new List<StreamFrame>();
        bool guestWrote = false, masterRead = false;
        // The first value counts the master's writes, 0, 1, 2 and so on, and the other four stay
        // fixed. The writer and reader given here set flags that show which side was asked to do
        // what.
        master.Client.Observe("Time", () => [clock++, 1.5f, 2.5f, 3.5f, 4.5f], _ => masterRead = true);
        guest.Client.Observe("Time", () => { guestWrote = true; return []; }, read.Add);

        await Frames.Until(() => read.Count >= 5, [master, guest], "read five stream frames");

        // Both players registered a writer and a reader, so the role alone decides: the guest is
        // never asked to write and the master is never handed a frame.
        Assert.False(guestWrote);
        Assert.False(masterRead);
        Assert.All(read, f => Assert.Equal(master.Client.LocalUserId, f.SenderUserId));
        Assert.All(read, f => Assert.Equal([1.5f, 2.5f, 3.5f, 4.5f], f.Values[1..]));
        var clocks = read.Select(f => f.Values[0]).ToList();
        // Sorted and without repeats together mean strictly rising. Gaps are allowed, since a
        // stream frame may be skipped, but an old frame must not arrive late or twice.
        Assert.Equal(clocks.OrderBy(x => x), clocks);
        Assert.Equal(clocks.Count, clocks.Distinct().Count());
    }
}
