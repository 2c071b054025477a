using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Tests.Shared;

namespace Portemina.Server.Tests;

/// <summary>
/// A process told to stop (SIGTERM) drains: it takes no new room and says so to a balancer, lets its running match play
/// on, and stops once the match is over; one that runs out of time stops anyway, and its players take their held seats
/// back on another process.
/// </summary>
public sealed class DrainTests
{
    /// <summary>Two processes sharing Redis, and the balancer in front of them, which sends to the first: the one to drain.</summary>
    private sealed class TwoProcesses : IAsyncDisposable
    {
        private TwoProcesses(ServerProcess draining, ServerProcess other)
        {
            Draining = draining;
            Other = other;
        }

        public ServerProcess Draining { get; }
        public ServerProcess Other { get; }
        public LoopbackProxy Balancer { get; private set; } = null!;
        public Uri OtherUrl { get; private set; } = null!;

        public static async Task<TwoProcesses> StartAsync(params (string Name, string Value)[] settings)
        {
            var shared = new Dictionary<string, string>
            {
                ["Portemina__RedisConnection"] = TestServices.Redis!,
                ["Portemina__RedisPrefix"] = "portemina-test:" + Guid.NewGuid().ToString("N") + ":",
            };
            foreach (var (name, value) in settings)
                shared[name] = value;
            var two = new TwoProcesses(ServerProcess.Standalone(shared), ServerProcess.Standalone(shared));
            try
            {
                var drainingUrl = await two.Draining.ListeningAsync();
                two.OtherUrl = await two.Other.ListeningAsync();
                two.Balancer = new LoopbackProxy(drainingUrl);
                return two;
            }
            catch
            {
                await two.DisposeAsync();
                throw;
            }
        }

        /// <summary>Pumps the players, frame after frame, until the draining process has stopped.</summary>
        public async Task UntilDrainedAsync(Player[] players, string what)
        {
            for (int i = 0; await Draining.ExitedWithinAsync(TimeSpan.FromMilliseconds(1)) is null; i++)
            {
                Assert.True(i < 3000, what);
                await Frames.For(TimeSpan.FromMilliseconds(10), players);
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (Balancer is not null)
                await Balancer.DisposeAsync();
            Draining.Dispose();
            Other.Dispose();
        }
    }

    private static async Task<(int Status, string Text)> ReadyAsync(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server };
        var answer = await http.GetAsync(RecordsPaths.Ready);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    private static async Task<(Player Master, Player Guest)> DuelAsync(Uri server)
    {
        var (master, guest) = await Player.PairAsync(server, server, "drain-" + Guid.NewGuid().ToString("N"), "Players");
        master.Client.KeepSeat = true;
        guest.Client.KeepSeat = true;
        await Frames.For(TimeSpan.FromSeconds(0.6), [master, guest]);
        return (master, guest);
    }

    private static async Task Exchange(Player master, Player guest, int round)
    {
        master.Send("Step", CallTarget.Others, round);
        guest.Send("Step", CallTarget.Others, round);
        await Frames.Until(() => master.Calls.Any(c => c.Method == "Step" && c.Args[0].AsInt == round)
            && guest.Calls.Any(c => c.Method == "Step" && c.Args[0].AsInt == round), [master, guest], "play round " + round);
    }

    [Fact]
    public async Task A_draining_process_lets_its_match_end_then_stops()
    {
        using var server = ServerProcess.Standalone();
        var url = await server.ListeningAsync();
        var (master, guest) = await DuelAsync(url);
        await using var m = master;
        await using var g = guest;

        server.Signal("TERM");
        (int status, string text) = (0, "");
        for (int i = 0; i < 500 && status != 503; i++)
            (status, text) = await ReadyAsync(url);
        Assert.Equal((503, RealtimeErrors.ServiceStopping), (status, text));

        await using var newcomer = new Player(url);
        await newcomer.ConnectAsync();
        newcomer.Client.JoinRandomOrCreateRoom(new RoomOptions());
        await Frames.Until(() => newcomer.Events.Any(e => e.StartsWith("random failed", StringComparison.Ordinal)), [newcomer, master, guest], "be refused");
        Assert.Contains("random failed: " + RealtimeErrors.ServiceStopping, newcomer.Events);

        // The match plays on, for as long as it lasts.
        for (int round = 0; round < 20; round++)
            await Exchange(master, guest, round);
        Assert.Null(await server.ExitedWithinAsync(TimeSpan.FromMilliseconds(300)));
        Assert.DoesNotContain(master.Events.Concat(guest.Events), e => e.StartsWith("disconnected", StringComparison.Ordinal));

        master.Client.LeaveRoom();
        guest.Client.LeaveRoom();
        await Frames.For(TimeSpan.FromSeconds(0.3), [master, guest]);
        Assert.Equal(0, await server.ExitedWithinAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains("every match here has ended", server.Output, StringComparison.Ordinal);
    }

    [RedisFact]
    public async Task Past_its_time_a_draining_process_stops_and_its_players_take_their_seats_back_elsewhere()
    {
        await using var two = await TwoProcesses.StartAsync(("Portemina__Realtime__DrainTimeout", "00:00:05"));
        var (draining, balancer) = (two.Draining, two.Balancer);
        var (master, guest) = await DuelAsync(balancer.Url);
        await using var m = master;
        await using var g = guest;
        string[] users = [master.Client.LocalUserId!, guest.Client.LocalUserId!];
        await Exchange(master, guest, 0);

        draining.Signal("TERM");
        // The balancer sees the process is not ready and sends new connections to the other.
        balancer.Target = two.OtherUrl;
        // The match plays on meanwhile (a few rounds, well within the drain's time).
        for (int round = 1; round <= 3; round++)
            await Exchange(master, guest, round);
        await two.UntilDrainedAsync([master, guest], "the draining process did not stop after its time");

        // Both back, with their user ids, and playing.
        await Frames.Until(() => !master.Client.IsReconnecting && !guest.Client.IsReconnecting && master.Client.PlayerList.Count(p => !p.Away) == 2,
            [master, guest], "take both seats back");
        Assert.Equal(users, new[] { master.Client.LocalUserId!, guest.Client.LocalUserId! });
        await Exchange(master, guest, 5000);
        Assert.DoesNotContain(master.Events.Concat(guest.Events), e => e.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.Contains("Draining took its 5 s", draining.Output, StringComparison.Ordinal);
    }

    [RedisFact]
    public async Task A_phone_in_the_lobby_of_a_draining_process_connects_again_elsewhere_unseen()
    {
        await using var two = await TwoProcesses.StartAsync();
        await using var waiting = new Player(two.Balancer.Url);
        await waiting.ConnectAsync();

        two.Balancer.Target = two.OtherUrl;
        two.Draining.Signal("TERM");
        await two.UntilDrainedAsync([waiting], "the draining process did not stop");
        Assert.Contains("Told 1 phones outside any room to connect again elsewhere; 0 had not", two.Draining.Output, StringComparison.Ordinal);

        // Still connected, in the lobby, and able to play on the other process.
        await Frames.For(TimeSpan.FromSeconds(0.5), [waiting]);
        Assert.True(waiting.Client.IsConnected && waiting.Client.InLobby);
        waiting.Client.JoinRandomOrCreateRoom(new RoomOptions());
        await Frames.Until(() => waiting.Client.InRoom, [waiting], "make a room");
        Assert.Equal(["connected", "joined"], waiting.Events);
    }

    [RedisFact]
    public async Task A_player_waiting_alone_on_a_draining_process_keeps_its_room_on_another()
    {
        await using var two = await TwoProcesses.StartAsync();
        await using var waiting = new Player(two.Balancer.Url, views: "RoomManager");
        await waiting.ConnectAsync();
        waiting.Client.JoinRandomOrCreateRoom(new RoomOptions());
        await Frames.Until(() => waiting.Client.InRoom, [waiting], "wait in a room");
        string room = waiting.Client.RoomName!;
        waiting.Client.Call("RoomManager", "RivalRoomJoin", CallTarget.OthersBuffered, 1, "army");

        two.Balancer.Target = two.OtherUrl;
        two.Draining.Signal("TERM");
        await two.UntilDrainedAsync([waiting], "the draining process did not stop");
        Assert.Contains("Sent 1 rooms with one player waiting in them to live on another process", two.Draining.Output, StringComparison.Ordinal);

        // Its room is where it was, on the other process, and the next player of the free match meets it there.
        await using var rival = new Player(two.OtherUrl, views: "RoomManager");
        await rival.ConnectAsync();
        rival.Client.JoinRandomOrCreateRoom(new RoomOptions());
        await Frames.Until(() => rival.Client.InRoom && waiting.Client.PlayerList.Count == 2, [waiting, rival], "meet the one who waited");
        Assert.Equal(room, rival.Client.RoomName);
        Assert.Equal("RivalRoomJoin", Assert.Single(rival.Calls).Method);
        Assert.DoesNotContain(waiting.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
    }
}
