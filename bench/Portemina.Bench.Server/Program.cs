using System.Diagnostics;
using System.Globalization;
using Portemina.Bench.Server;
using Portemina.Online.Contract;
using Portemina.Server;

// Load benchmark of the online service: N duels of two clients each, every client sending a duel's
// traffic at 60 frames per second, on loopback. Each configuration runs for a bounded time.
//
//   dotnet run -c Release --project bench/Portemina.Bench.Server -- [--duels 100,500,1000] [--seconds 20]
//       [--mode real|worst] [--workers 6] [--host process|inproc] [--server http://127.0.0.1:5170 --app-id ID] [--find-max]
// By default the service runs in a process of its own, started and stopped by the benchmark.

var options = BenchOptions.Parse(args);
Console.WriteLine($"Portemina server load: mode {options.Mode}, service {(options.Server is not null ? "at " + options.Server : options.InProcess ? "in this process" : "in its own process")}, {options.Seconds} s measured per configuration, {options.Workers} frame workers, {Environment.ProcessorCount} cores");
Console.WriteLine("duels  conns  sent/s   delivered/s  p50 ms  p99 ms  max ms  lost  disorder  refused  late frames  gc pause ms  verdict");

int best = 0;
var counts = options.FindMax ? FindMaxSequence(options.Duels) : options.Duels;
foreach (int duels in counts)
{
    var r = await BenchRun.RunAsync(duels, options);
    bool ok = r.P99Ms < 50 && r.Lost == 0 && r.OutOfOrder == 0 && r.Refused == 0 && r.Disconnects == 0;
    if (ok)
        best = Math.Max(best, duels);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{duels,5}  {duels * 2,5}  {r.SentPerSecond,7:F0}  {r.DeliveredPerSecond,11:F0}  {r.P50Ms,6:F2}  {r.P99Ms,6:F2}  {r.MaxMs,6:F1}  {r.Lost,4}  {r.OutOfOrder,8}  {r.Refused,7}  {r.LateFrames,11}  {r.GcPauseMs,11:F0}  {(ok ? "held" : "NOT held")}"));
    if (options.FindMax && !ok)
        break;
}
Console.WriteLine($"largest number of duels held (p99 < 50 ms, nothing lost): {best}");

static IEnumerable<int> FindMaxSequence(IReadOnlyList<int> start)
{
    int n = start.Count > 0 ? start[0] : 500;
    for (int i = 0; i < 12; i++, n += 250)
        yield return n;
}

internal sealed record BenchOptions(IReadOnlyList<int> Duels, int Seconds, bool Worst, int Workers, Uri? Server, string AppId, bool FindMax, bool InProcess)
{
    public string Mode => Worst ? "worst (all four per-frame calls, both phones, every frame)" : "real (per-frame calls while their condition holds)";

    public static BenchOptions Parse(string[] args)
    {
        var duels = new List<int> { 100, 250, 500 };
        int seconds = 20, workers = Math.Max(2, Environment.ProcessorCount / 2);
        bool worst = false, findMax = false, inProcess = false;
        Uri? server = null;
        string appId = "portemina-bench";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--duels": duels = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList(); break;
                case "--seconds": seconds = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 5, 45); break;
                case "--mode": worst = args[++i] == "worst"; break;
                case "--workers": workers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--server": server = new Uri(args[++i]); break;
                case "--app-id": appId = args[++i]; break;
                case "--find-max": findMax = true; break;
                case "--host": inProcess = args[++i] == "inproc"; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (server is not null && !server.IsLoopback)
            throw new ArgumentException("the benchmark only targets loopback addresses");
        return new BenchOptions(duels, seconds, worst, workers, server, appId, findMax, inProcess);
    }
}

internal sealed record BenchResult(double SentPerSecond, double DeliveredPerSecond, double P50Ms, double P99Ms, double MaxMs,
    long Lost, long OutOfOrder, long Refused, long Disconnects, long LateFrames, double GcPauseMs);

internal static class BenchRun
{
    private static readonly long FrameTicks = Stopwatch.Frequency / 60;

    public static async Task<BenchResult> RunAsync(int duelCount, BenchOptions options)
    {
        RunningServer? hosted = null;
        ServerProcess? spawned = null;
        Uri url = options.Server
            ?? (options.InProcess
                ? (hosted = await PorteminaServer.StartAsync(new ServerOptions
                {
                    Urls = "http://127.0.0.1:0",
                    AppId = options.AppId,
                    DataFolder = Path.Combine(Path.GetTempPath(), "portemina-bench", Guid.NewGuid().ToString("N")),
                    VerboseLog = false,
                })).Url
                : (spawned = await ServerProcess.StartAsync(options.AppId)).Url);
        var stopAll = Stopwatch.StartNew();
        var setupStats = new WorkerStats();
        var duels = new List<Duel>();
        try
        {
            var interval = TimeSpan.FromMilliseconds(50);
            var clients = Enumerable.Range(0, duelCount * 2).Select(_ => new BenchClient(url, options.AppId, interval) { Stats = setupStats }).ToArray();
            await Setup(clients, duelCount, options.Worst, duels);

            // Frame workers: each owns whole duels, so both phones of a duel are pumped on one thread.
            var stats = Enumerable.Range(0, options.Workers).Select(_ => new WorkerStats()).ToArray();
            var owned = Enumerable.Range(0, options.Workers).Select(w => duels.Where((_, i) => i % options.Workers == w).ToArray()).ToArray();
            for (int w = 0; w < options.Workers; w++)
                foreach (var d in owned[w])
                {
                    d.Master.Stats = stats[w];
                    d.Guest.Stats = stats[w];
                }

            long warmupEnd = Stopwatch.GetTimestamp() + 3 * Stopwatch.Frequency;
            long measureEnd = warmupEnd + options.Seconds * Stopwatch.Frequency;
            long drainEnd = measureEnd + 5 * Stopwatch.Frequency;
            long sentAtStart = 0, sentAtEnd = 0;
            var pauseBefore = GC.GetTotalPauseDuration();
            var threads = new Thread[options.Workers];
            var sentMeasured = new long[options.Workers];
            for (int w = 0; w < options.Workers; w++)
            {
                int k = w;
                threads[w] = new Thread(() => sentMeasured[k] = Work(owned[k], stats[k], warmupEnd, measureEnd, drainEnd)) { IsBackground = true, Name = "frames-" + w };
            }
            sentAtStart = clients.Sum(c => c.Sent);
            foreach (var t in threads)
                t.Start();
            foreach (var t in threads)
                t.Join();
            sentAtEnd = clients.Sum(c => c.Sent);

            var latencies = stats.SelectMany(s => s.LatencyMicros).ToArray();
            Array.Sort(latencies);
            double P(double q) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))] / 1000.0;
            long lost = clients.Sum(c => (long)c.Pending);
            if (Environment.GetEnvironmentVariable("BENCH_DEBUG") is not null)
                foreach (var c in clients.Where(c => c.Pending > 0).Take(4))
                    Console.WriteLine($"  {(c.IsMaster ? "master" : "guest")}: {c.PendingSummary()}");
            var result = new BenchResult(
                sentMeasured.Sum() / (double)options.Seconds,
                stats.Sum(s => s.DeliveredMeasured) / (double)options.Seconds,
                P(0.50), P(0.99), latencies.Length == 0 ? double.NaN : latencies[^1] / 1000.0,
                lost,
                stats.Sum(s => s.OutOfOrder) + setupStats.OutOfOrder,
                stats.Sum(s => s.Refused) + setupStats.Refused,
                stats.Sum(s => s.Disconnects) + setupStats.Disconnects,
                stats.Sum(s => s.LateFrames),
                (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds);

            await Task.WhenAll(clients.Select(c => c.Rt.DisposeAsync().AsTask()));
            return result;
        }
        finally
        {
            if (hosted is not null)
                await hosted.DisposeAsync();
            if (spawned is not null)
                await spawned.DisposeAsync();
        }
    }

    private static async Task Setup(BenchClient[] clients, int duelCount, bool worst, List<Duel> duels)
    {
        foreach (var batch in clients.Chunk(100))
        {
            foreach (var c in batch)
                c.Rt.Connect();
            await PumpUntil(batch, c => c.Rt.IsConnected, "connect");
        }
        string run = Guid.NewGuid().ToString("N")[..8];
        for (int i = 0; i < duelCount; i++)
        {
            var (m, g) = (clients[2 * i], clients[2 * i + 1]);
            m.Peer = g;
            g.Peer = m;
            m.IsMaster = true;
            m.Rt.CreateRoom($"bench-{run}-{i}", new RoomOptions { IsVisible = false });
        }
        await PumpUntil(clients.Where((_, i) => i % 2 == 0).ToArray(), c => c.Rt.InRoom, "create rooms");
        for (int i = 0; i < duelCount; i++)
            clients[2 * i + 1].Rt.JoinOrCreateRoom($"bench-{run}-{i}", new RoomOptions { IsVisible = false });
        await PumpUntil(clients, c => c.Rt.InRoom && c.Rt.PlayerList.Count == 2, "fill rooms");
        for (int i = 0; i < duelCount; i++)
        {
            if (!clients[2 * i].Rt.IsMasterClient)
                throw new InvalidOperationException("the creator is not the master");
            clients[2 * i].StartStream();
            clients[2 * i + 1].StartStream();
            duels.Add(new Duel(clients[2 * i], clients[2 * i + 1], Random.Shared.Next(Duel.TurnFrames), worst));
        }
    }

    private static async Task PumpUntil(BenchClient[] clients, Func<BenchClient, bool> done, string what)
    {
        var deadline = Stopwatch.GetTimestamp() + 60 * Stopwatch.Frequency;
        while (!clients.All(c => { c.Rt.Pump(); return done(c); }))
        {
            if (Stopwatch.GetTimestamp() > deadline)
                throw new TimeoutException($"setup: {clients.Count(done)} of {clients.Length} clients managed to {what}");
            await Task.Delay(5);
        }
    }

    /// <summary>Runs frames at 60 per second per duel and pumps every phone about once a millisecond.</summary>
    private static long Work(Duel[] duels, WorkerStats stats, long warmupEnd, long measureEnd, long drainEnd)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < duels.Length; i++)
            duels[i].NextFrameAt = start + FrameTicks * i / Math.Max(1, duels.Length);
        long sentMeasured = 0;
        bool measuring = false, streaming = true;
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            if (streaming && now >= measureEnd)
            {
                streaming = false;
                foreach (var d in duels)
                    d.Master.StopWriting = true;
            }
            if (now >= drainEnd || (now >= measureEnd && duels.All(d => d.Master.Pending == 0 && d.Guest.Pending == 0)))
                break;
            bool measureNow = now >= warmupEnd && now < measureEnd;
            if (measureNow != measuring)
            {
                measuring = measureNow;
                foreach (var d in duels)
                    d.Master.Measuring = d.Guest.Measuring = measuring;
            }
            if (now < measureEnd)
            {
                foreach (var d in duels)
                {
                    if (now < d.NextFrameAt)
                        continue;
                    long before = d.Master.Sent + d.Guest.Sent;
                    d.Frame();
                    if (measuring)
                        sentMeasured += d.Master.Sent + d.Guest.Sent - before;
                    d.NextFrameAt += FrameTicks;
                    if (now - d.NextFrameAt > FrameTicks)
                    {
                        stats.LateFrames++;
                        d.NextFrameAt = now + FrameTicks;
                    }
                }
            }
            foreach (var d in duels)
            {
                // Stream frames and handshake answers are sent inside the pump.
                long before = d.Master.Sent + d.Guest.Sent;
                d.Master.Rt.Pump();
                d.Guest.Rt.Pump();
                if (measuring)
                    sentMeasured += d.Master.Sent + d.Guest.Sent - before;
            }
            Thread.Sleep(1);
        }
        return sentMeasured;
    }
}
