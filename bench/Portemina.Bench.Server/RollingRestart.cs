using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using Npgsql;
using Portemina.Online.Client;
using Portemina.Online.Contract;

namespace Portemina.Bench.Server;

/// <summary>
/// A rolling restart under load: two service processes on one Redis and one PostgreSQL behind HAProxy (its health
/// check the processes' readiness answer), and pairs of the game's own realtime and records clients duelling through
/// it, one duel after another: each names its records, plays its turns (the calls the service counts a turn by, and a
/// call a frame each way), reports its result and leaves. Meanwhile each process in turn is sent SIGTERM, drains, and
/// is started again. Every duel must be played to its end and counted in both records, and no phone may be
/// disconnected: a seat taken back ("reconnecting") is the most a player may see.
/// </summary>
internal sealed class RollingRestart(BenchOptions options)
{

    public async Task<int> RunAsync()
    {
        string redis = Environment.GetEnvironmentVariable("PORTEMINA_TEST_REDIS") ?? throw new InvalidOperationException("--rolling-restart needs PORTEMINA_TEST_REDIS (source .ci/server-services.sh)");
        string postgres = Environment.GetEnvironmentVariable("PORTEMINA_TEST_PG") ?? throw new InvalidOperationException("--rolling-restart needs PORTEMINA_TEST_PG (source .ci/server-services.sh)");
        int duels = options.Duels[0];
        string run = Guid.NewGuid().ToString("N")[..8];
        string schema = "rolling_" + run;
        await using (var db = new NpgsqlConnection(postgres))
        {
            await db.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", db);
            await create.ExecuteNonQueryAsync();
        }
        string target = "portemina+Portemina__RegistrationsPerMinute=0+Portemina__Realtime__DrainTimeout=00:03:00"
            + (options.SeatSilence is { } silence ? "+Portemina__Realtime__SeatSilenceTimeout=" + silence.ToString() : "");
        int[] ports = [options.PortBase, options.PortBase + 2];
        int balancerPort = options.PortBase + 4;
        var services = new ServiceUnderTest?[2];
        Process? balancer = null;
        string folder = Path.Combine(Path.GetTempPath(), "portemina-rolling-" + run);
        Directory.CreateDirectory(folder);
        var pairs = new List<DuelPair>();
        try
        {
            Task<ServiceUnderTest> Start(int i) => ServiceUnderTest.PorteminaAsync(ports[i], options.AppId, redis, $"{postgres};Search Path={schema}",
                "portemina-rolling-" + run + ":", target, options.ServiceCpus.Count == 0 ? null : options.ServiceCpus[i % options.ServiceCpus.Count]);
            services[0] = await Start(0);
            services[1] = await Start(1);
            balancer = StartBalancer(folder, balancerPort, ports);
            var url = new Uri($"http://127.0.0.1:{balancerPort}/");
            await ReadyAsync(url, TimeSpan.FromSeconds(30));
            Console.WriteLine($"Rolling restart: {duels} pairs duelling over two processes (ports {ports[0]}, {ports[1]}) behind HAProxy on {balancerPort}, " +
                $"{DuelPair.Turns} turns a duel, load {Load()}");

            for (int i = 0; i < duels; i++)
                pairs.Add(new DuelPair(i, url, options.AppId, Path.Combine(folder, "keys"), run));
            using var stop = new CancellationTokenSource();
            var threads = Enumerable.Range(0, 8).Select(k =>
            {
                var mine = pairs.Where(p => p.Index % 8 == k).ToArray();
                var t = new Thread(() => Pump(mine, stop.Token)) { IsBackground = true, Name = "duels-" + k };
                t.Start();
                return t;
            }).ToArray();

            var clock = Stopwatch.StartNew();
            await WaitAsync(() => pairs.All(p => p.Completed >= 1 || p.Failed is not null), TimeSpan.FromMinutes(4), "every pair's first duel");
            Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} s  every pair has played a duel; {Playing(pairs)} duels under way");
            for (int i = 0; i < 2; i++)
            {
                var drain = Stopwatch.StartNew();
                int before = Playing(pairs);
                services[i]!.Terminate();
                await WaitAsync(() => services[i]!.HasExited, TimeSpan.FromMinutes(4), $"process {i} to drain and stop");
                foreach (var w in services[i]!.Warnings.Where(w => !w.StartsWith("Drain", StringComparison.Ordinal)).Take(5))
                    Console.WriteLine("          process " + i + " warned: " + w);
                Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} s  process {i} drained and stopped in {drain.Elapsed.TotalSeconds:F1} s ({before} duels under way when told): " +
                    string.Join(" | ", services[i]!.LastLines.Where(l => l.Contains("Drain", StringComparison.Ordinal) || l.Contains("connect again", StringComparison.Ordinal))));
                await services[i]!.DisposeAsync();
                services[i] = null;
                services[i] = await Start(i);
                // Ready, and long enough for the balancer's checks (every 0.5 s, two in a row) to have seen it.
                await ReadyAsync(new Uri($"http://127.0.0.1:{ports[i]}/"), TimeSpan.FromSeconds(30));
                await Task.Delay(TimeSpan.FromSeconds(1.5));
                Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} s  process {i} started again; {Playing(pairs)} duels under way");
                // The restarted process takes its share before the next one goes.
                await Task.Delay(TimeSpan.FromSeconds(5));
            }
            foreach (var p in pairs)
                p.Stopping = true;
            await WaitAsync(() => pairs.All(p => p.Done), TimeSpan.FromMinutes(3), "the duels under way to end");
            await stop.CancelAsync();
            foreach (var t in threads)
                t.Join();
            Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} s  all duels ended");
            for (int i = 0; i < 2; i++)
                foreach (var w in services[i]!.Warnings.Take(5))
                    Console.WriteLine("          process " + i + " warned: " + w);
            return await ReportAsync(pairs, url);
        }
        finally
        {
            foreach (var p in pairs)
                await p.DisposeAsync();
            if (balancer is { HasExited: false })
                balancer.Kill();
            foreach (var s in services)
                if (s is not null)
                    await s.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Pump(DuelPair[] pairs, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            long start = Stopwatch.GetTimestamp();
            foreach (var pair in pairs)
                pair.Step();
            var left = TimeSpan.FromMilliseconds(16) - Stopwatch.GetElapsedTime(start);
            if (left > TimeSpan.Zero)
                Thread.Sleep(left);
        }
    }

    private static int Playing(List<DuelPair> pairs) => pairs.Count(p => p.InDuel);

    private static async Task<int> ReportAsync(List<DuelPair> pairs, Uri url)
    {
        using var http = new HttpClient { BaseAddress = url };
        int completed = pairs.Sum(p => p.Completed), wrongRecords = 0;
        foreach (var p in pairs.Where(p => p.Failed is null))
        {
            var (mw, ml) = await RecordAsync(http, p.MasterRecord);
            var (gw, gl) = await RecordAsync(http, p.GuestRecord);
            if ((mw, ml, gw, gl) != (p.Completed, 0, 0, p.Completed))
                wrongRecords++;
        }
        var failed = pairs.Where(p => p.Failed is not null).ToList();
        int reconnected = pairs.Sum(p => p.Reconnects);
        Console.WriteLine();
        Console.WriteLine($"duels played to their end: {completed}; pairs that failed: {failed.Count}; phones disconnected: {pairs.Sum(p => p.Disconnects)}; " +
            $"seats taken back (the reconnecting notice shown): {reconnected} by {pairs.Sum(p => p.PhonesReconnected)} phones; pairs whose records do not hold every duel: {wrongRecords}");
        foreach (var f in failed.Take(5))
            Console.WriteLine($"  pair {f.Index}: {f.Failed}");
        bool ok = failed.Count == 0 && wrongRecords == 0 && completed >= pairs.Count * 2;
        Console.WriteLine(ok ? "PASS: every duel completed and was recorded, no player disconnected" : "FAIL");
        return ok ? 0 : 1;
    }

    private static async Task<(int Win, int Lose)> RecordAsync(HttpClient http, int id)
    {
        var answer = await http.PostAsJsonAsync("/records/UserClass/find", new { whereEqual = new { id } });
        var rows = await answer.Content.ReadFromJsonAsync<List<Dictionary<string, System.Text.Json.JsonElement>>>();
        var row = rows![0];
        return (row["win"].GetInt32(), row["lose"].GetInt32());
    }

    private static Process StartBalancer(string folder, int port, int[] ports)
    {
        string config = Path.Combine(folder, "haproxy.cfg");
        File.WriteAllText(config, $"""
            global
              maxconn 5000
            defaults
              mode http
              timeout connect 5s
              timeout client 60s
              timeout server 60s
              timeout tunnel 1h
            frontend players
              bind 127.0.0.1:{port}
              default_backend portemina
            backend portemina
              balance roundrobin
              option httpchk GET /ready
              http-check expect status 200
              default-server inter 500ms fall 1 rise 2
              server p0 127.0.0.1:{ports[0]} check
              server p1 127.0.0.1:{ports[1]} check

            """);
        var start = new ProcessStartInfo("haproxy", ["-db", "-f", config]) { RedirectStandardOutput = true, RedirectStandardError = true };
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start haproxy (apt-get install haproxy)");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task ReadyAsync(Uri url, TimeSpan time)
    {
        using var http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(2) };
        await WaitAsync(() =>
        {
            try
            {
                return http.GetAsync(RecordsPaths.Ready).Result.IsSuccessStatusCode;
            }
            catch (Exception e) when (e is AggregateException or HttpRequestException or TaskCanceledException)
            {
                return false;
            }
        }, time, "readiness at " + url);
    }

    private static async Task WaitAsync(Func<bool> condition, TimeSpan time, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > time)
                throw new TimeoutException("timed out waiting for " + what);
            await Task.Delay(100);
        }
    }

    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
}

/// <summary>Two phones that duel, one duel after another, through the balancer; stepped on one thread.</summary>
internal sealed class DuelPair : IAsyncDisposable
{
    private enum Phase { Connecting, Entering, Joining, Naming, Playing, Leaving, Done }

    /// <summary>Turns of each duel, one about every <see cref="Pace"/>.</summary>
    public const int Turns = 8;
    private static readonly TimeSpan Pace = TimeSpan.FromMilliseconds(900);

    private readonly Phone _master, _guest;
    private readonly string _run;
    private Phase _phase = Phase.Connecting;
    private long _phaseSince = Stopwatch.GetTimestamp();
    private int _masterTurn, _guestTurn, _claims, _round;
    private long _lastAsk, _turnSeen;
    private int _frame;

    public DuelPair(int index, Uri server, string appId, string keys, string run)
    {
        Index = index;
        _run = run;
        _master = new Phone(server, appId, Path.Combine(keys, index + "-m.key"));
        _guest = new Phone(server, appId, Path.Combine(keys, index + "-g.key"));
        _master.Client.RegisterView("Enemies", OnMaster);
        _guest.Client.RegisterView("Enemies", OnGuest);
        _master.Client.Connect();
        _guest.Client.Connect();
        _master.Records.LookupOwn(-1, l => _master.Record = l.First?.Id ?? 0);
        _guest.Records.LookupOwn(-1, l => _guest.Record = l.First?.Id ?? 0);
    }

    public int Index { get; }
    public static readonly long Started = Stopwatch.GetTimestamp();
    public int Completed { get; private set; }
    public string? Failed { get; private set; }
    public volatile bool Stopping;
    public bool Done => _phase == Phase.Done;
    public bool InDuel => _phase is Phase.Naming or Phase.Playing;
    public int MasterRecord => _master.Record;
    public int GuestRecord => _guest.Record;
    public int Reconnects => _master.Reconnects + _guest.Reconnects;
    public int PhonesReconnected => (_master.Reconnects > 0 ? 1 : 0) + (_guest.Reconnects > 0 ? 1 : 0);
    public int Disconnects => _master.Disconnects + _guest.Disconnects;

    public void Step()
    {
        _master.Pump();
        _guest.Pump();
        if (_phase == Phase.Done)
            return;
        if (_master.Disconnects + _guest.Disconnects > 0)
        {
            Fail($"disconnected at {Stopwatch.GetElapsedTime(Started).TotalSeconds:F1} s in {_phase}: " + string.Join("; ", _master.Reasons.Concat(_guest.Reasons)) + " (" + string.Join("; ", _master.Log.TakeLast(4).Concat(["|"]).Concat(_guest.Log.TakeLast(4))) + ")");
            return;
        }
        if (Stopwatch.GetElapsedTime(_phaseSince) > TimeSpan.FromSeconds(90))
        {
            Fail($"stuck {_phase} (turn {_masterTurn}/{_guestTurn}; master in room {_master.Client.InRoom}, guest {_guest.Client.InRoom}; " +
                string.Join("; ", _master.Log.TakeLast(3).Concat(_guest.Log.TakeLast(3))) + ")");
            return;
        }
        var m = _master.Client;
        var g = _guest.Client;
        switch (_phase)
        {
            case Phase.Connecting when m.IsConnected && g.IsConnected && _master.Record > 0 && _guest.Record > 0:
                m.JoinLobby();
                g.JoinLobby();
                Go(Phase.Entering);
                break;
            case Phase.Entering when m.InLobby && g.InLobby:
                m.CreateRoom(RoomName, new RoomOptions { IsVisible = false });
                Go(Phase.Joining);
                break;
            case Phase.Joining when m.InRoom && !g.InRoom && !_guest.JoinAsked:
                g.JoinOrCreateRoom(RoomName, new RoomOptions { IsVisible = false });
                _guest.JoinAsked = true;
                break;
            case Phase.Joining when m.InRoom && g.InRoom && m.PlayerList.Count == 2:
                m.KeepSeat = g.KeepSeat = true;
                _claims = 0;
                Claim(_master);
                Claim(_guest);
                Go(Phase.Naming);
                break;
            case Phase.Naming when _claims == 2:
                (_masterTurn, _guestTurn, _lastAsk, _turnSeen) = (0, 0, 0, Stopwatch.GetTimestamp());
                Go(Phase.Playing);
                break;
            case Phase.Playing:
                Play(m, g);
                break;
            case Phase.Leaving when !m.InRoom && !g.InRoom:
                // back in the lobby, as the lobby scene joins it again after a result
                m.JoinLobby();
                g.JoinLobby();
                Completed++;
                _round++;
                _guest.JoinAsked = false;
                Go(Stopping ? Phase.Done : Phase.Entering);
                break;
        }
    }

    private string RoomName => $"rolling-{_run}-{Index}-{_round}";

    private void Play(RealtimeClient m, RealtimeClient g)
    {
        // The duel's traffic: a call a frame each way, whatever happens to the links.
        _frame++;
        m.Call("Players", "Step", CallTarget.Others, _frame);
        g.Call("Players", "Step", CallTarget.Others, _frame);
        long now = Stopwatch.GetTimestamp();
        // The guest answers each turn after a while, and asks again if its answer or the turn's end went missing.
        if (_guestTurn < Turns && !g.IsReconnecting && !m.IsReconnecting && Stopwatch.GetElapsedTime(_turnSeen, now) > Pace
            && Stopwatch.GetElapsedTime(_lastAsk, now) > TimeSpan.FromSeconds(1))
        {
            g.Call("Enemies", MatchCalls.Answer, CallTarget.MasterClient, _guestTurn);
            _lastAsk = now;
        }
        if (_masterTurn == Turns && _guestTurn == Turns)
        {
            m.ReportResult(MatchOutcome.Won);
            g.ReportResult(MatchOutcome.Lost);
            m.KeepSeat = g.KeepSeat = false;
            m.LeaveRoom();
            g.LeaveRoom();
            Go(Phase.Leaving);
        }
    }


    private void OnMaster(RemoteCall call)
    {
        // The turn ends once the guest has answered it (a repeated answer ends it again: the guest missed the end).
        if (call.Method == MatchCalls.Answer && call.Args.Count == 1 && call.Args[0].AsInt is int turn && turn >= _masterTurn - 1 && turn < Turns)
        {
            _master.Client.Call("Enemies", MatchCalls.TurnEnd, CallTarget.Others, turn);
            _masterTurn = Math.Max(_masterTurn, turn + 1);
        }
    }

    private void OnGuest(RemoteCall call)
    {
        if (call.Method == MatchCalls.TurnEnd && call.Args.Count == 1 && call.Args[0].AsInt == _guestTurn)
        {
            _guestTurn++;
            _turnSeen = Stopwatch.GetTimestamp();
        }
    }

    private void Claim(Phone phone) => phone.Store.OwnRecordClaim(phone.Record, claim =>
    {
        if (claim.Ok)
        {
            phone.Client.ClaimRecord(claim.Value!);
            _claims++;
        }
        else
        {
            Fail("record claim: " + claim.Error);
        }
    });

    private void Go(Phase next)
    {
        _phase = next;
        _phaseSince = Stopwatch.GetTimestamp();
    }

    private void Fail(string why)
    {
        Failed ??= why;
        _phase = Phase.Done;
    }

    public async ValueTask DisposeAsync()
    {
        await _master.DisposeAsync();
        await _guest.DisposeAsync();
    }

    /// <summary>The names of the calls the service counts a turn by.</summary>
    private static class MatchCalls
    {
        public const string Answer = "ChangeRivalTrun";
        public const string TurnEnd = "StageCount";
    }

    private sealed class Phone : IAsyncDisposable
    {
        private bool _wasReconnecting;

        public Phone(Uri server, string appId, string keyPath)
        {
            var settings = new OnlineSettings { ServerUrl = server, AppId = appId, RecordKeyPath = keyPath };
            Client = new RealtimeClient(settings, log: Log.Add);
            Store = new BackendStoreClient(settings);
            Records = new UserRecords(Store, _ => { });
            Client.Events.Disconnected += reason =>
            {
                Disconnects++;
                Reasons.Add(reason);
            };
        }

        public RealtimeClient Client { get; }
        public BackendStoreClient Store { get; }
        public UserRecords Records { get; }
        public List<string> Log { get; } = [];
        public List<string> Reasons { get; } = [];
        public int Record;
        public int Reconnects;
        public int Disconnects;
        public bool JoinAsked;

        public void Pump()
        {
            Client.Pump();
            Store.Pump();
            if (Client.IsReconnecting && !_wasReconnecting)
                Reconnects++;
            _wasReconnecting = Client.IsReconnecting;
        }

        public async ValueTask DisposeAsync()
        {
            await Client.DisposeAsync();
            Store.Dispose();
        }
    }
}
