using Portemina.Game.Online;
using Portemina.Game.Platform;
using Portemina.Game.Tests.Support;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Runtime;
using Portemina.Server;
using Portemina.Tests.Shared;

namespace Portemina.Game.Tests.Online;

/// <summary>Counts the remote calls a game sends, by name; calls a test holds back go out when it releases them.</summary>
public sealed class CountingRealtime(IRealtimeService inner) : IRealtimeService
{
    readonly Dictionary<string, int> _sent = new(StringComparer.Ordinal);
    readonly List<(string viewId, string method, CallTarget target, WireArg[] args)> _held = new();
    public int Sent(string method) => _sent.GetValueOrDefault(method);
    public IRealtimeService Inner => inner;
    /// <summary>Calls by these names are held back (a slow phone) until <see cref="Release"/>.</summary>
    public HashSet<string> Hold { get; } = new(StringComparer.Ordinal);

    public void Call(string viewId, string method, CallTarget target, params WireArg[] args)
    {
        if (Hold.Contains(method)) { _held.Add((viewId, method, target, args)); return; }
        _sent[method] = Sent(method) + 1;
        inner.Call(viewId, method, target, args);
    }

    /// <summary>Drops the calls held back, as a link that breaks loses what was on its way.</summary>
    public void Discard()
    {
        Hold.Clear();
        _held.Clear();
    }

    public void Release()
    {
        Hold.Clear();
        foreach (var c in _held) Call(c.viewId, c.method, c.target, c.args);
        _held.Clear();
    }

    public bool IsConnected => inner.IsConnected;
    public bool IsReconnecting => inner.IsReconnecting;
    public TimeSpan? RoundTrip => inner.RoundTrip;
    public bool KeepSeat { get => inner.KeepSeat; set => inner.KeepSeat = value; }
    public bool InLobby => inner.InLobby;
    public bool InRoom => inner.InRoom;
    public bool IsMasterClient => inner.IsMasterClient;
    public string? LocalUserId => inner.LocalUserId;
    public string? RoomName => inner.RoomName;
    public IReadOnlyList<RoomPlayer> PlayerList => inner.PlayerList;
    public RealtimeEvents Events => inner.Events;
    public void Connect() => inner.Connect();
    public void JoinLobby() => inner.JoinLobby();
    public void JoinRandomRoom() => inner.JoinRandomRoom();
    public void JoinRandomOrCreateRoom(RoomOptions options) => inner.JoinRandomOrCreateRoom(options);
    public void CreateRoom(string? name, RoomOptions options) => inner.CreateRoom(name, options);
    public void JoinOrCreateRoom(string name, RoomOptions options) => inner.JoinOrCreateRoom(name, options);
    public void LeaveRoom() => inner.LeaveRoom();
    public void Disconnect() => inner.Disconnect();
    public void RegisterView(string viewId, Action<RemoteCall> receiver) => inner.RegisterView(viewId, receiver);
    public void UnregisterView(string viewId) => inner.UnregisterView(viewId);
    public void Observe(string viewId, Func<float[]> write, Action<StreamFrame> read) => inner.Observe(viewId, write, read);
    public void StopObserving(string viewId) => inner.StopObserving(viewId);
    public void Pump() => inner.Pump();
    public void ClaimRecord(RecordClaim claim) => inner.ClaimRecord(claim);
    public void ReportResult(MatchOutcome outcome) => inner.ReportResult(outcome);
    public ValueTask DisposeAsync() => inner.DisposeAsync();
}

/// <summary>One headless game of a duel, with its own data folder, pointed at the test's service.</summary>
public sealed class DuelGame : IDisposable
{
    public DuelGame(Uri server, BotMode bot, string character, string language = "ja_JP", int seed = 1, bool cuttable = false, LinkConditions? link = null)
    {
        if (cuttable || link != null)
        {
            Link = new LoopbackProxy(server, link);
            server = Link.Url;
        }
        DataPath = Path.Combine(Path.GetTempPath(), "portemina-duel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        var host = new HeadlessHost(DataPath, language);
        var settings = TestSettings.Defaults();
        settings["ServerUrl"] = server.ToString();
        var services = GameServices.Desktop(host, settings);
        Net = new CountingRealtime(services.Realtime!);
        services.Realtime = Net;
        var world = GameBoot.Start(host, new GameOptions { StartScene = "RoomScene", Seed = seed, Bot = bot, Settings = settings, Services = services });
        Game = new HeadlessGame(world, host);
        Do(() => Prefs.SetString("char", character));
    }

    public string DataPath { get; }
    /// <summary>The proxy this game reaches the service through, when its link is to be cut or has conditions.</summary>
    public LoopbackProxy? Link { get; }
    public HeadlessGame Game { get; }
    public CountingRealtime Net { get; }
    public GameWorld World => Game.World;

    public T Do<T>(Func<T> f) { using var _ = World.MakeCurrent(); return f(); }
    public void Do(Action f) { using var _ = World.MakeCurrent(); f(); }

    public PlayerManagerOnline? Player => Do(() => World.Find("Players")?.GetComponent<PlayerManagerOnline>());
    public OnlineMatchState Match => Do(() => OnlineMatchState.Current);
    public string Scene => Game.ActiveScene;
    public bool Shown(string name) => Do(() => World.Find(name) != null);
    public string? Text(string name) => Game.Text(name);

    public void Dispose()
    {
        Net.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        Link?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>An online service on a free loopback port and the games that meet on it, stepped in turn on one thread.</summary>
public sealed class DuelRig : IAsyncDisposable
{
    readonly string _serverData = Path.Combine(Path.GetTempPath(), "portemina-duel-server-" + Guid.NewGuid().ToString("N"));
    public RunningServer? Server { get; private set; }
    public List<DuelGame> Games { get; } = new();

    /// <param name="seatHold">How long the service keeps a dropped phone's seat (null: the service's own default).</param>
    public static async Task<DuelRig> StartAsync(TimeSpan? seatHold = null)
    {
        var rig = new DuelRig();
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0", AppId = GameSettings.DefaultValues["AppId"], DataFolder = rig._serverData, VerboseLog = false,
        };
        if (seatHold is { } hold) options.Realtime.SeatHoldTime = hold;
        rig.Server = await PorteminaServer.StartAsync(options);
        return rig;
    }

    public DuelGame Add(BotMode bot, string character, int seed, string language = "ja_JP", bool cuttable = false, LinkConditions? link = null)
    {
        var g = new DuelGame(Server!.Url, bot, character, language, seed, cuttable, link);
        Games.Add(g);
        return g;
    }

    /// <summary>
    /// Frames at the wall clock's pace, as a real game plays: for games behind a slow link, whose waits in game time
    /// (the lobby's, the answer time) must not run out while the link still carries what they wait for.
    /// </summary>
    public bool Paced { get; set; }
    readonly System.Diagnostics.Stopwatch _pace = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Steps every game one frame, in turn, with a breath of real time for the network.</summary>
    public void Step(params DuelGame[] only)
    {
        foreach (var g in only.Length > 0 ? only : Games.ToArray()) g.Game.Step();
        if (Paced)
        {
            var wait = TimeSpan.FromSeconds(HeadlessGame.FrameSeconds) - _pace.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            _pace.Restart();
        }
        else Thread.Sleep(1);
    }

    /// <summary>
    /// Steps until the condition holds; fails the test when the game-time limit has passed and as much real time too.
    /// On a loaded machine the network lags the frames, so once the frames are spent the games go on at real-time pace.
    /// </summary>
    public void Until(Func<bool> condition, float limitSeconds, string what, params DuelGame[] only)
    {
        int frames = (int)(limitSeconds * 60);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames || wall.Elapsed.TotalSeconds < limitSeconds; i++)
        {
            if (condition()) return;
            Step(only);
            if (i >= frames) Thread.Sleep(15);
        }
        Assert.True(condition(), $"timed out waiting for: {what}\n" + string.Join("\n", Games.Select((g, n) =>
            $"game {n} in {g.Scene}: " + string.Join(" | ", g.Game.Host.LogLines.TakeLast(12)))));
    }

    /// <summary>Steps until the condition holds; fails the test when the wall-clock limit passes first (for waits on the network's time).</summary>
    public void UntilReal(Func<bool> condition, double limitSeconds, string what, params DuelGame[] only)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Step(only);
            Thread.Sleep(4);
        }
        Until(condition, 0, what);
    }

    /// <summary>Steps every game for a while of wall-clock time, so that what is on its way arrives.</summary>
    public void ForReal(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Step();
            Thread.Sleep(4);
        }
    }

    public async Task StopServerAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        Server = null;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var g in Games) g.Dispose();
        await StopServerAsync();
        try { Directory.Delete(_serverData, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
