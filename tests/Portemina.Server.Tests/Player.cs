using Portemina.Online.Client;
using Portemina.Online.Contract;

namespace Portemina.Server.Tests;

/// <summary>A phone in the tests: a real realtime client, pumped by the test as the game's frame loop would.</summary>
internal sealed class Player : IAsyncDisposable
{
    /// <param name="moves">It goes to its room's home process when told (the game does); otherwise the processes relay for it.</param>
    public Player(Uri server, string appId = TestServices.AppId, RealtimeProtocol protocol = RealtimeProtocol.MessagePack, bool moves = true, params string[] views)
        : this(new OnlineSettings { ServerUrl = server, AppId = appId, Protocol = protocol, StreamInterval = TimeSpan.FromMilliseconds(20), MovesToRoomHome = moves }, views)
    {
    }

    public Player(OnlineSettings settings, params string[] views)
    {
        Client = new RealtimeClient(settings, log: Log.Add);
        foreach (string view in views)
            Register(view);
        Client.Events.ConnectedToMaster += () => Events.Add("connected");
        Client.Events.JoinedRoom += () => Events.Add("joined");
        Client.Events.JoinRandomFailed += e => Events.Add("random failed: " + e);
        Client.Events.CreateRoomFailed += e => Events.Add("create failed: " + e);
        Client.Events.JoinRoomFailed += e => Events.Add("join failed: " + e);
        Client.Events.PlayerEnteredRoom += p => Events.Add("entered: " + p.UserId);
        Client.Events.PlayerLeftRoom += p => Events.Add("left: " + p.UserId);
        Client.Events.MasterClientSwitched += p => Events.Add("master: " + p.UserId);
        Client.Events.Disconnected += e => Events.Add("disconnected: " + e);
        Client.Events.CallRefused += e => Events.Add("refused: " + e);
    }

    public RealtimeClient Client { get; }
    public List<RemoteCall> Calls { get; } = [];
    public List<string> Events { get; } = [];
    public List<string> Log { get; } = [];

    /// <summary>
    /// Views share the one Calls list, which keeps the order of arrival across views visible.
    /// </summary>
    public void Register(string view) => Client.RegisterView(view, Calls.Add);

    public int Count(string method) => Calls.Count(c => c.Method == method);

    /// <summary>
    /// Goes to the "Players" view, so the receiver needs that view registered to record the call.
    /// </summary>
    public void Send(string method, CallTarget target, params WireArg[] args) => Client.Call("Players", method, target, args);

    /// <summary>
    /// Each step waits for the one before, as the lobby is joined over an open connection. Only
    /// this player is pumped, so two players can connect side by side.
    /// </summary>
    public async Task ConnectAsync()
    {
        Client.Connect();
        await Frames.Until(() => Client.IsConnected, [this], "connect");
        Client.JoinLobby();
        await Frames.Until(() => Client.InLobby, [this], "join the lobby");
    }

    public ValueTask DisposeAsync() => Client.DisposeAsync();

    /// <summary>Two connected players in one hidden room: the creator (master) and a guest.</summary>
    public static Task<(Player Master, Player Guest)> PairAsync(Uri masterServer, Uri guestServer, string room, params string[] views) =>
        PairAsync(masterServer, guestServer, room, RealtimeProtocol.MessagePack, RealtimeProtocol.MessagePack, views);

    /// <summary>The same, where the guest stays on the process it connected to (<paramref name="guestMoves"/> false): the processes relay between the two.</summary>
    public static async Task<(Player Master, Player Guest)> PairAsync(Uri masterServer, Uri guestServer, string room,
        RealtimeProtocol masterProtocol, RealtimeProtocol guestProtocol, params string[] views) =>
        await PairAsync(masterServer, guestServer, room, masterProtocol, guestProtocol, true, views);

    public static async Task<(Player Master, Player Guest)> PairAsync(Uri masterServer, Uri guestServer, string room,
        RealtimeProtocol masterProtocol, RealtimeProtocol guestProtocol, bool guestMoves, params string[] views)
    {
        var master = new Player(masterServer, protocol: masterProtocol, views: views);
        var guest = new Player(guestServer, protocol: guestProtocol, moves: guestMoves, views: views);
        await Task.WhenAll(master.ConnectAsync(), guest.ConnectAsync());
        master.Client.CreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => master.Client.InRoom, [master, guest], "create the room");
        guest.Client.JoinOrCreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => guest.Client.InRoom && master.Client.PlayerList.Count == 2, [master, guest], "both in the room");
        return (master, guest);
    }
}

internal static class Frames
{
    /// <summary>Pumps the players frame after frame until the condition holds.</summary>
    public static async Task Until(Func<bool> condition, Player[] players, string what, Action? eachFrame = null, int timeoutMs = 15000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            foreach (var p in players)
                p.Client.Pump();
            if (condition())
                return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("timed out waiting to " + what + "; events: " +
                    string.Join(" | ", players.Select(p => string.Join(", ", p.Events))));
            // Runs only after a frame in which the condition did not hold.
            eachFrame?.Invoke();
            await Task.Delay(2);
        }
    }

    /// <summary>Pumps the players for a while, as frames would.</summary>
    public static async Task For(TimeSpan duration, Player[] players)
    {
        var until = DateTime.UtcNow + duration;
        while (DateTime.UtcNow < until)
        {
            foreach (var p in players)
                p.Client.Pump();
            await Task.Delay(2);
        }
    }

    /// <summary>
    /// Waits until everything the sender sent before now has reached both phones: the sender's fence
    /// reaches the other after any earlier call, and the other's answer reaches the sender after any echo.
    /// </summary>
    public static async Task Settle(Player sender, Player other)
    {
        // A fresh name for each run keeps Count at exactly 1, whatever fences are already in
        // Calls. Both players must have the "Players" view, or the wait runs into its timeout.
        string fence = "fence-" + Guid.NewGuid().ToString("N")[..8];
        sender.Send(fence, CallTarget.Others);
        await Until(() => other.Count(fence) == 1, [sender, other], "see the sender's fence");
        other.Send(fence + "-back", CallTarget.Others);
        await Until(() => sender.Count(fence + "-back") == 1, [sender, other], "see the answer fence");
    }
}
