using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Portemina.Bench.Server;

/// <summary>What one run of one hub at one number of duels measured.</summary>
internal sealed record RunResult(string Target, int Duels, WorkerResult Load, double Seconds, double CpuCores, long RssBefore, long RssPeak, long RssAfter, double BytesPerCall, double GcPaused)
{
    /// <summary>The machine's load average when the run ended (other work on the machine shows here).</summary>
    public string MachineLoad { get; init; } = File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>
    /// Counts calls whose frames were sent in the measured window and divides by its length;
    /// warm-up traffic is in neither number.
    /// </summary>
    public double CallsPerSecond => Load.DeliveredCalls / Seconds;
    /// <summary>
    /// Both counts go by the moment of sending, so a frame sent inside the window but delivered
    /// during the worker's drain is not lost.
    /// </summary>
    public long Lost => Load.SentFrames - Load.DeliveredFrames;

    /// <summary>The generator kept its schedule (or fell behind only because the hub stopped reading).</summary>
    public string Verdict =>
        Load.LateFrames == 0 && Load.SendLag.QuantileMs(0.99) < 2 ? "valid"
        : Load.BlockedMs > 100 ? "hub pushed back"
        : "INVALID: generator behind";
}

/// <summary>
/// Runs the curve: for each number of duels and each repeat, each hub in a fresh process of its own, driven by the
/// worker processes; prints every run and the medians.
/// </summary>
internal sealed class Orchestrator(BenchOptions options)
{
    private static readonly string Self = Path.Combine(AppContext.BaseDirectory, "Portemina.Bench.Server.dll");

    public async Task<int> RunAsync()
    {
        Console.WriteLine($"Portemina rooms hub under load (connection limits per address and in all raised to 100,000): {Environment.ProcessorCount} cores, {options.Processes} generator processes × {options.Threads} frame threads, " +
            $"{options.Seconds} s measured after {options.Warmup} s, memory read again {options.After} s after the load{(options.Together ? ", the hubs run at the same time" : "")}{(options.ScaleOut ? $", two services on one Redis and one PostgreSQL, {options.Cross:P0} of the duels across them" : "")}");
        Console.WriteLine(Header);
        var results = new List<RunResult>();
        foreach (int duels in options.Duels)
            for (int r = 0; r < options.Repeats; r++)
            {
                // Together, both hubs meet the same machine at the same moment; one after the other, they take turns.
                var runs = options.Together ? [options.Targets] : (r % 2 == 0 ? options.Targets : options.Targets.Reverse()).Select(t => (IReadOnlyList<string>)[t]);
                foreach (var targets in runs)
                    foreach (var result in await RunOnceAsync(targets, duels, r))
                    {
                        results.Add(result);
                        Console.WriteLine(Row(result) + "  load " + result.MachineLoad);
                    }
            }
        Console.WriteLine();
        Console.WriteLine("Medians of " + options.Repeats + " runs:");
        Console.WriteLine(Header);
        foreach (var g in results.GroupBy(r => (r.Duels, r.Target)))
            Console.WriteLine(Row(Median(g.ToList())));
        return 0;
    }

    private const string Header =
        "hub        duels  conns   calls/s  p50 ms  p99 ms  max ms  lost  wrong  refused  moved  cpu cores  cpu ms/duel/s  rss MB before/peak/after  B/call  gc %  send lag p99/max ms  verdict";

    private static string Row(RunResult r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Target,-9}  {r.Duels,5}  {r.Duels * 2,5}  {r.CallsPerSecond,8:F0}  {r.Load.Latency.QuantileMs(0.5),6:F2}  {r.Load.Latency.QuantileMs(0.99),6:F2}  {r.Load.Latency.MaxMs,6:F1}" +
        $"  {r.Lost,4}  {r.Load.Mismatched + r.Load.Unexpected,5}  {r.Load.Refused,7}  {r.Load.Moved,5}  {r.CpuCores,9:F2}  {r.CpuCores * 1000 / r.Duels,13:F3}  {r.RssBefore >> 20,6}/{r.RssPeak >> 20,4}/{r.RssAfter >> 20,-5}  {r.BytesPerCall,6:F0}  {r.GcPaused * 100,4:F1}" +
        $"  {r.Load.SendLag.QuantileMs(0.99),8:F2}/{r.Load.SendLag.MaxMs,-6:F1}  {r.Verdict}");

    /// <summary>A run with the median p99 of its group, its other figures as medians too.</summary>
    private static RunResult Median(List<RunResult> runs)
    {
        double Med(Func<RunResult, double> f)
        {
            var v = runs.Select(f).OrderBy(x => x).ToList();
            return v[v.Count / 2];
        }
        var byP99 = runs.OrderBy(r => r.Load.Latency.QuantileMs(0.99)).ToList()[runs.Count / 2];
        return byP99 with
        {
            CpuCores = Med(r => r.CpuCores),
            RssBefore = (long)Med(r => r.RssBefore),
            RssPeak = (long)Med(r => r.RssPeak),
            RssAfter = (long)Med(r => r.RssAfter),
            BytesPerCall = Med(r => r.BytesPerCall),
            GcPaused = Med(r => r.GcPaused),
        };
    }

    /// <summary>Runs the hubs named at once (each with its own services and workers, one start for all), or one alone.</summary>
    private async Task<List<RunResult>> RunOnceAsync(IReadOnlyList<string> targets, int duels, int repeat)
    {
        var services = new List<List<ServiceUnderTest>>();
        var workers = new List<List<WorkerProcess>>();
        try
        {
            for (int t = 0; t < targets.Count; t++)
                services.Add(await StartServicesAsync(targets[t], options.PortBase + 10 * options.Targets.ToList().IndexOf(targets[t])));
            var rssBefore = services.Select(s => s.Sum(x => x.ResidentBytes)).ToList();
            for (int t = 0; t < targets.Count; t++)
            {
                string run = $"{t}-{duels}-{repeat}-{Environment.ProcessId}";
                int processes = Math.Min(options.Processes, duels);
                var urls = services[t].Select(x => x.Url).ToArray();
                workers.Add(Enumerable.Range(0, processes).Select(p =>
                {
                    int first = duels * p / processes, count = duels * (p + 1) / processes - first;
                    return StartWorker(new WorkerOptions(targets[t], urls, options.AppId, first, count,
                        options.Threads, options.Seconds, options.Warmup, options.ScaleOut ? options.Cross : 0, options.LocalAddresses, run));
                }).ToList());
            }
            foreach (var w in workers.SelectMany(w => w))
                await w.WaitForAsync("READY", TimeSpan.FromSeconds(180));

            long goUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 300;
            long go = Stopwatch.GetTimestamp() + 300 * Stopwatch.Frequency / 1000;
            foreach (var w in workers.SelectMany(w => w))
                await w.SendAsync($"GO {goUnixMs}");
            long measureStart = go + (long)(options.Warmup * Stopwatch.Frequency);
            long measureEnd = measureStart + (long)(options.Seconds * Stopwatch.Frequency);
            await SleepUntil(measureStart);
            var cpuStart = services.Select(s => s.Sum(x => x.CpuSeconds)).ToList();
            await SleepUntil(measureEnd);
            var cpuEnd = services.Select(s => s.Sum(x => x.CpuSeconds)).ToList();
            var rssPeak = services.Select(s => s.Sum(x => x.ResidentBytes)).ToList();

            var loads = new List<WorkerResult>();
            foreach (var group in workers)
            {
                var load = new WorkerResult();
                foreach (var w in group)
                {
                    string line = await w.WaitForAsync("RESULT", TimeSpan.FromSeconds(60));
                    load.Add(JsonSerializer.Deserialize<WorkerResult>(line["RESULT ".Length..])!);
                    await w.DisposeAsync();
                }
                loads.Add(load);
            }
            workers.Clear();
            if (options.After > 0)
                await Task.Delay(TimeSpan.FromSeconds(options.After));
            return targets.Select((target, t) =>
            {
                double allocatedPerSecond = services[t].Sum(x => x.AllocatedPerSecond(measureStart, measureEnd));
                return new RunResult(target, duels, loads[t], options.Seconds, (cpuEnd[t] - cpuStart[t]) / options.Seconds,
                    rssBefore[t], rssPeak[t], services[t].Sum(x => x.ResidentBytes), allocatedPerSecond / (loads[t].DeliveredCalls / options.Seconds),
                    services[t].Average(x => x.PausedShare(measureStart, measureEnd)));
            }).ToList();
        }
        finally
        {
            foreach (var w in workers.SelectMany(w => w))
                await w.DisposeAsync();
            foreach (var s in services.SelectMany(s => s))
                await s.DisposeAsync();
        }
    }

    /// <summary>The cores of the i-th service process, or null when they are not pinned.</summary>
    private string? Cpus(int i) => options.ServiceCpus.Count == 0 ? null : options.ServiceCpus[i % options.ServiceCpus.Count];

    private async Task<List<ServiceUnderTest>> StartServicesAsync(string target, int port)
    {
        if (!options.ScaleOut)
            return await AllOrNoneAsync(target == "bare" ? () => ServiceUnderTest.BareAsync(port + 1, cpus: Cpus(0)) : () => ServiceUnderTest.PorteminaAsync(port, options.AppId, target: target, cpus: Cpus(0)));
        string redis = Environment.GetEnvironmentVariable("PORTEMINA_TEST_REDIS") ?? throw new InvalidOperationException("--scale-out needs PORTEMINA_TEST_REDIS (source .ci/server-services.sh)");
        string postgres = Environment.GetEnvironmentVariable("PORTEMINA_TEST_PG") ?? throw new InvalidOperationException("--scale-out needs PORTEMINA_TEST_PG (source .ci/server-services.sh)");
        string prefix = "portemina-bench:" + Guid.NewGuid().ToString("N")[..8] + ":";
        if (target == "bare")
            return await AllOrNoneAsync(() => ServiceUnderTest.BareAsync(port + 1, redis, prefix, Cpus(0)), () => ServiceUnderTest.BareAsync(port + 3, redis, prefix, Cpus(1)));
        return await AllOrNoneAsync(
            () => ServiceUnderTest.PorteminaAsync(port, options.AppId, redis, postgres, prefix, target, Cpus(0)),
            () => ServiceUnderTest.PorteminaAsync(port + 2, options.AppId, redis, postgres, prefix, target, Cpus(1)));
    }

    /// <summary>Starts the services in turn; when one does not start, those already started are stopped.</summary>
    private static async Task<List<ServiceUnderTest>> AllOrNoneAsync(params Func<Task<ServiceUnderTest>>[] starts)
    {
        var started = new List<ServiceUnderTest>();
        try
        {
            foreach (var start in starts)
                started.Add(await start());
            return started;
        }
        catch
        {
            foreach (var s in started)
                await s.DisposeAsync();
            throw;
        }
    }

    private WorkerProcess StartWorker(WorkerOptions worker)
    {
        var start = ServiceUnderTest.Pinned(options.GeneratorCpus);
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.ArgumentList.Add(Self);
        foreach (string a in worker.ToArgs())
            start.ArgumentList.Add(a);
        return new WorkerProcess(Process.Start(start)!);
    }

    private static async Task SleepUntil(long timestamp)
    {
        long ticks = timestamp - Stopwatch.GetTimestamp();
        if (ticks > 0)
            await Task.Delay(TimeSpan.FromSeconds(ticks / (double)Stopwatch.Frequency));
    }
}

/// <summary>A worker process, spoken to by lines.</summary>
internal sealed class WorkerProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Carries lines from the process's event callbacks to the awaiting reader; being unbounded, it
    /// does not make a callback wait.
    /// </summary>
    private readonly System.Threading.Channels.Channel<string> _lines = System.Threading.Channels.Channel.CreateUnbounded<string>();
    private readonly List<string> _errors = [];

    public WorkerProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Writer.TryWrite(e.Data); };
        // Error lines arrive on another thread than the one that reads the list, hence the lock
        // here and in WaitForAsync.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.Add(e.Data); };
        // Completing the channel wakes a waiting reader when the worker dies, instead of leaving
        // it to run into its timeout.
        process.Exited += (_, _) => _lines.Writer.TryComplete();
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// Returns the first line with the prefix and drops the lines before it, so lines must be
    /// awaited in the order the worker writes them.
    /// </summary>
    public async Task<string> WaitForAsync(string prefix, TimeSpan timeout)
    {
        using var cut = new CancellationTokenSource(timeout);
        try
        {
            while (await _lines.Reader.WaitToReadAsync(cut.Token))
                while (_lines.Reader.TryRead(out var line))
                    if (line.StartsWith(prefix, StringComparison.Ordinal))
                        return line;
        }
        catch (OperationCanceledException)
        {
        }
        // Reached by timeout or by the worker's exit; either way the last error lines explain it.
        lock (_errors)
            throw new InvalidOperationException($"a worker gave no {prefix}: " + string.Join(" | ", _errors.TakeLast(8)));
    }

    public Task SendAsync(string line) => _process.StandardInput.WriteLineAsync(line);

    /// <summary>
    /// Allows 15 seconds for a voluntary exit, then kills the process with its children. Call it
    /// once only, as the process object is gone afterwards.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try
        {
            await _process.WaitForExitAsync(cut.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
