using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Portemina.Bench.Wire;

namespace Portemina.Bench.Server;

/// <summary>
/// A hub in a process of its own, as it runs in production (its own runtime settings: server GC), on a loopback
/// port. It writes the bytes it has allocated every second; the benchmark keeps those readings.
/// </summary>
internal sealed partial class ServiceUnderTest : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<(long At, long Bytes, double PausedMs)> _allocated = [];
    private readonly string? _dataFolder;

    private ServiceUnderTest(Process process, Uri url, string? dataFolder)
    {
        _process = process;
        Url = url;
        _dataFolder = dataFolder;
        process.EnableRaisingEvents = true;
        // A service that stops under the load says why.
        process.Exited += (_, _) =>
        {
            if (!_disposing)
                lock (_allocated)
                    Console.Error.WriteLine($"the service under test at {url} stopped ({process.ExitCode}): " + string.Join(" | ", Lines.TakeLast(12)));
        };
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Uri Url { get; }
    public int Pid => _process.Id;

    /// <summary>
    /// The rooms hub: the server's own program and settings, with room for the benchmark's many clients on one address.
    /// A variant of the target's name compares builds or settings side by side: "portemina@DIR" runs the server built
    /// in DIR, "portemina+NAME=VALUE" sets an environment variable of its process (a setting, a runtime knob).
    /// </summary>
    public static Task<ServiceUnderTest> PorteminaAsync(int port, string appId, string? redis = null, string? postgres = null, string? redisPrefix = null,
        string target = "portemina", string? cpus = null)
    {
        var url = new Uri($"http://127.0.0.1:{port}/");
        var parts = target.Split('+');
        string folder = parts[0].Split('@') is [_, var dir] ? Path.GetFullPath(dir) : AppContext.BaseDirectory;
        var start = Pinned(cpus);
        start.WorkingDirectory = folder;
        start.ArgumentList.Add(Path.Combine(folder, "Portemina.Server.dll"));
        var env = start.Environment;
        foreach (string setting in parts.Skip(1))
            env[setting.Split('=')[0]] = setting.Split('=', 2)[1];
        env["Portemina__Urls"] = url.ToString().TrimEnd('/');
        env["Portemina__AppId"] = appId;
        string data = Path.Combine(Path.GetTempPath(), "portemina-bench-rooms", Guid.NewGuid().ToString("N"));
        env["Portemina__DataFolder"] = data;
        // every phone of the load comes from loopback: one address, far past what one player opens
        env["Portemina__Realtime__ConnectionsPerAddress"] = "100000";
        env["Portemina__Realtime__MaxConnections"] = "100000";
        env["Portemina__Realtime__LoadLogInterval"] = "00:00:01";
        if (redis is not null)
        {
            env["Portemina__RedisConnection"] = redis;
            env["Portemina__RedisPrefix"] = redisPrefix ?? "portemina-bench:";
        }
        if (postgres is not null)
            env["Portemina__PostgresConnection"] = postgres;
        return StartAsync(start, url, data);
    }

    /// <summary>"dotnet", on the given cores (taskset, which runs it as the same process) or anywhere.</summary>
    public static ProcessStartInfo Pinned(string? cpus)
    {
        if (cpus is null)
            return new ProcessStartInfo("dotnet");
        var start = new ProcessStartInfo("taskset");
        foreach (string a in new[] { "-c", cpus, "dotnet" })
            start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>The bare relay hub; given a Redis, one of several sharing their groups through SignalR's Redis backplane.</summary>
    public static Task<ServiceUnderTest> BareAsync(int port, string? redis = null, string? redisPrefix = null, string? cpus = null)
    {
        var url = new Uri($"http://127.0.0.1:{port}/");
        var start = Pinned(cpus);
        start.WorkingDirectory = AppContext.BaseDirectory;
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Portemina.Bench.BareHub.dll"), "--urls", url.ToString().TrimEnd('/') })
            start.ArgumentList.Add(a);
        if (redis is not null)
        {
            start.ArgumentList.Add("--redis");
            start.ArgumentList.Add(redis);
            start.ArgumentList.Add("--redis-prefix");
            start.ArgumentList.Add(redisPrefix ?? "portemina-bench-bare:");
        }
        return StartAsync(start, url, null);
    }

    private static async Task<ServiceUnderTest> StartAsync(ProcessStartInfo start, Uri url, string? dataFolder)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment["DOTNET_gcServer"] = null;
        var service = new ServiceUnderTest(Process.Start(start)!, url, dataFolder);
        try
        {
            await service.WaitUntilHealthyAsync();
            return service;
        }
        catch
        {
            // a service that never became healthy is stopped, not left running
            await service.DisposeAsync();
            throw;
        }
    }

    private async Task WaitUntilHealthyAsync()
    {
        using var http = new HttpClient { BaseAddress = Url, Timeout = TimeSpan.FromSeconds(1) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                using var health = await http.GetAsync("/health");
                if (health.IsSuccessStatusCode)
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            if (_process.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException("the service under test did not start: " + string.Join(" | ", Lines.TakeLast(5)));
            await Task.Delay(100);
        }
    }

    private List<string> Lines { get; } = [];

    private void Read(string? line)
    {
        if (line is null)
            return;
        var m = Allocated().Match(line);
        if (Heap().Match(line) is { Success: true } heap)
            Volatile.Write(ref _heapBytes, long.Parse(heap.Groups[1].Value, CultureInfo.InvariantCulture));
        lock (_allocated)
        {
            if (m.Success)
                _allocated.Add((Stopwatch.GetTimestamp(), long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                    double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
            else
                Lines.Add(line);
            if (Lines.Count > 400)
                Lines.RemoveRange(0, 200);
            // The console log writes a message on the line after its level: what follows "warn:" or "fail:" is kept.
            if (_warningNext && Warnings.Count < 100)
                Warnings.Add(line.Trim());
            _warningNext = line.StartsWith("warn:", StringComparison.Ordinal) || line.StartsWith("fail:", StringComparison.Ordinal);
        }
    }

    private bool _warningNext;

    /// <summary>The warnings and errors it logged (the first hundred).</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>Bytes the process allocated per second between two moments, from its readings in between.</summary>
    public double AllocatedPerSecond(long from, long to) => Rate(from, to, a => a.Bytes);

    /// <summary>The share of the time between two moments that the process spent paused for garbage collection.</summary>
    public double PausedShare(long from, long to) => Rate(from, to, a => a.PausedMs) / 1000;

    private double Rate(long from, long to, Func<(long At, long Bytes, double PausedMs), double> reading)
    {
        lock (_allocated)
        {
            var inside = _allocated.Where(a => a.At >= from && a.At <= to).ToList();
            if (inside.Count < 2)
                return double.NaN;
            return (reading(inside[^1]) - reading(inside[0])) / ((inside[^1].At - inside[0].At) / (double)Stopwatch.Frequency);
        }
    }

    /// <summary>Sends the process SIGTERM (it drains, then stops).</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", Pid.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>What it logged last, for a report.</summary>
    public IReadOnlyList<string> LastLines
    {
        get
        {
            lock (_allocated)
                return Lines.TakeLast(40).ToList();
        }
    }

    public long ResidentBytes => ProcessStats.ResidentBytes(Pid);
    /// <summary>The managed heap after the last collection, as the rooms hub's last load line gave it (0 for the bare hub).</summary>
    public long HeapBytes => Volatile.Read(ref _heapBytes);
    private long _heapBytes;
    public double CpuSeconds => ProcessStats.CpuSeconds(Pid);

    private volatile bool _disposing;

    public async ValueTask DisposeAsync()
    {
        _disposing = true;
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
        if (_dataFolder is not null && Directory.Exists(_dataFolder))
            Directory.Delete(_dataFolder, recursive: true);
    }

    [GeneratedRegex(@"(\d+) bytes allocated, (\d+) ms in GC pauses")]
    private static partial Regex Allocated();

    [GeneratedRegex(@"heap (\d+) bytes")]
    private static partial Regex Heap();
}
