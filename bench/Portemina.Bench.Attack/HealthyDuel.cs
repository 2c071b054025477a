using System.Diagnostics;
using Portemina.Bench.Wire;
using Portemina.Online.Client;
using Portemina.Online.Contract;

namespace Portemina.Bench.Attack;

/// <summary>
/// Two of the game's own clients in one room, each pumped at 60 frames a second with the answer phase's calls
/// (the master's buttons, balloons and clock stream, the guest's button hiding). Every call is timed from its frame's
/// send to its arrival; the current phase's histogram gets the figure.
/// </summary>
internal sealed class HealthyDuel : IAsyncDisposable
{
    private readonly RealtimeClient _master, _guest;
    private readonly Queue<long> _toGuest = new(), _toMaster = new();
    private Thread? _thread;
    private volatile bool _stop;

    public HealthyDuel(Uri server, string appId)
    {
        var settings = new OnlineSettings { ServerUrl = server, AppId = appId };
        _master = new RealtimeClient(settings);
        _guest = new RealtimeClient(settings);
        _master.RegisterView("Players", _ => Arrived(_toMaster));
        _guest.RegisterView("Players", _ => Arrived(_toGuest));
        _master.Events.Disconnected += r => Lost = "master: " + r;
        _guest.Events.Disconnected += r => Lost = "guest: " + r;
    }

    public volatile LatencyHistogram Phase = new();
    public string? Lost { get; private set; }

    public async Task StartAsync()
    {
        _master.Connect();
        _guest.Connect();
        await Until(() => _master.IsConnected && _guest.IsConnected, "connect");
        string room = "healthy-" + Guid.NewGuid().ToString("N");
        _master.CreateRoom(room, new RoomOptions { IsVisible = false });
        await Until(() => _master.InRoom, "create the room");
        _guest.JoinOrCreateRoom(room, new RoomOptions { IsVisible = false });
        await Until(() => _guest.InRoom && _master.PlayerList.Count == 2, "meet");
        _thread = new Thread(Frames) { IsBackground = true, Name = "healthy duel" };
        _thread.Start();
    }

    private async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the healthy duel could not " + what);
            _master.Pump();
            _guest.Pump();
            await Task.Delay(5);
        }
    }

    private void Frames()
    {
        long frame = Stopwatch.Frequency / 60, next = Stopwatch.GetTimestamp();
        while (!_stop)
        {
            long now = Stopwatch.GetTimestamp();
            if (now >= next)
            {
                next += frame;
                _master.Call("Players", "ShowButtonRPC", CallTarget.Others);
                _master.Call("Players", "showFukidashi", CallTarget.Others);
                _guest.Call("Players", "OffButtonRPC", CallTarget.Others);
                _toGuest.Enqueue(now);
                _toGuest.Enqueue(now);
                _toMaster.Enqueue(now);
            }
            _master.Pump();
            _guest.Pump();
            Thread.Sleep(1);
        }
    }

    private void Arrived(Queue<long> sent)
    {
        if (sent.TryDequeue(out long at))
            Phase.Record((Stopwatch.GetTimestamp() - at) * 1_000_000 / Stopwatch.Frequency);
    }

    /// <summary>
    /// A pair meeting as the game's two phones do: the first keeps its arrival and its first seating for the later
    /// joiner (OthersBuffered), the second joins and must get both. Says what became of them.
    /// </summary>
    public static async Task<string> RealPairKeepsItsCallsAsync(Uri server, string appId)
    {
        var settings = new OnlineSettings { ServerUrl = server, AppId = appId };
        await using var master = new RealtimeClient(settings);
        await using var guest = new RealtimeClient(settings);
        var refused = new List<string>();
        master.Events.CallRefused += r => refused.Add(r);
        var kept = new List<string>();
        guest.RegisterView("Players", c => kept.Add(c.Method));
        async Task<bool> Until(Func<bool> condition)
        {
            for (var deadline = DateTime.UtcNow.AddSeconds(15); DateTime.UtcNow < deadline; await Task.Delay(5))
            {
                master.Pump();
                guest.Pump();
                if (condition())
                    return true;
            }
            return false;
        }
        master.Connect();
        guest.Connect();
        if (!await Until(() => master.IsConnected && guest.IsConnected))
            return "could not connect";
        string room = "real-" + Guid.NewGuid().ToString("N");
        master.CreateRoom(room, new RoomOptions { IsVisible = false });
        if (!await Until(() => master.InRoom))
            return "could not make its room";
        master.Call("Players", "RivalRoomJoin", CallTarget.OthersBuffered, WireArg.Int(1), WireArg.String("army"));
        master.Call("Players", "InitPos", CallTarget.OthersBuffered, WireArg.Vector(0, 80, 0), WireArg.Vector(0, 340, 0));
        // the calls leave with the next frames: the guest joins once they are kept
        var sent = Stopwatch.StartNew();
        await Until(() => sent.ElapsedMilliseconds > 300);
        guest.JoinOrCreateRoom(room, new RoomOptions { IsVisible = false });
        await Until(() => kept.Count >= 2);
        return $"{kept.Count} of 2 kept calls reached the guest" + (refused.Count > 0 ? "; refused: " + string.Join(", ", refused) : "");
    }

    public async ValueTask DisposeAsync()
    {
        _stop = true;
        _thread?.Join();
        await _master.DisposeAsync();
        await _guest.DisposeAsync();
    }
}
