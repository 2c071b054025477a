using System.Globalization;

namespace Portemina.Bench.Server;

/// <summary>Options of one worker process (given by the orchestrator).</summary>
internal sealed record WorkerOptions(string Target, IReadOnlyList<Uri> Servers, string AppId, int First, int Duels, int Threads,
    double Seconds, double WarmupSeconds, double Cross, IReadOnlyList<string> LocalAddresses, string Run)
{
    /// <summary>
    /// Must stay the mirror of Parse. "--worker" is followed by another name, so it is read back as
    /// a lone flag. Lists are joined with commas, so no element may contain one, and no value may
    /// start with "--" or it would be taken for a name.
    /// </summary>
    public IEnumerable<string> ToArgs() =>
    [
        "--worker", "--target", Target, "--servers", string.Join(",", Servers), "--app-id", AppId,
        "--first", N(First), "--duels", N(Duels), "--threads", N(Threads), "--seconds", N(Seconds), "--warmup", N(WarmupSeconds),
        "--cross", N(Cross), "--local", string.Join(",", LocalAddresses), "--run", Run,
    ];

    public static WorkerOptions Parse(string[] args)
    {
        // Apart from "--worker", each name that ToArgs writes is required here: a missing one
        // throws, and the numbers are taken without clamping.
        var a = Args.Parse(args);
        return new WorkerOptions(a["--target"], a["--servers"].Split(',').Select(s => new Uri(s)).ToArray(), a["--app-id"],
            a.Int("--first"), a.Int("--duels"), a.Int("--threads"), a.Double("--seconds"), a.Double("--warmup"), a.Double("--cross"),
            a["--local"].Split(','), a["--run"]);
    }

    /// <summary>
    /// Integers pass through here as doubles, which hold each int exactly and print without a
    /// decimal point, so int.Parse accepts them again. The invariant culture matters: a
    /// comma-decimal culture would write 0.5 as "0,5", which the invariant reader takes as 5.
    /// </summary>
    private static string N(double d) => d.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The benchmark's command line.</summary>
internal sealed record BenchOptions
{
    public IReadOnlyList<string> Targets { get; init; } = ["portemina", "bare"];
    public IReadOnlyList<int> Duels { get; init; } = [100, 250, 500, 1000, 1500];
    public int Repeats { get; init; } = 3;
    public double Seconds { get; init; } = 15;
    public double Warmup { get; init; } = 3;
    public int Processes { get; init; } = 3;
    public int Threads { get; init; } = 3;
    public double After { get; init; } = 20;
    public int PortBase { get; init; } = 5200;
    public bool ScaleOut { get; init; }
    /// <summary>Each of two processes drained and started again in turn, under duels of the game's own clients.</summary>
    public bool RollingRestart { get; init; }
    /// <summary>The services' Realtime:SeatSilenceTimeout, when not their default (to tell an overloaded machine's late heartbeats apart).</summary>
    public TimeSpan? SeatSilence { get; init; }
    /// <summary>Both hubs at the same time, each with its own generator processes: on a busy machine they meet the same load.</summary>
    public bool Together { get; init; }
    public double Cross { get; init; } = 0.5;
    public int Idle { get; init; }
    public IReadOnlyList<string> LocalAddresses { get; init; } = ["127.0.0.1"];
    public string AppId { get; init; } = "portemina-bench";
    /// <summary>Cores of each service process, in turn ("0-3/4-7": the first on 0-3, the second on 4-7); none: unpinned.</summary>
    public IReadOnlyList<string> ServiceCpus { get; init; } = [];
    /// <summary>Cores of the generator's processes; none: unpinned.</summary>
    public string? GeneratorCpus { get; init; }

    public static BenchOptions Parse(string[] args)
    {
        var a = Args.Parse(args);
        var o = new BenchOptions();
        if (a.Has("--targets"))
            o = o with { Targets = a["--targets"].Split(',') };
        if (a.Has("--duels"))
            o = o with { Duels = a["--duels"].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() };
        if (a.Has("--repeats"))
            o = o with { Repeats = a.Int("--repeats") };
        if (a.Has("--seconds"))
            o = o with { Seconds = Math.Clamp(a.Double("--seconds"), 3, 60) };
        if (a.Has("--processes"))
            o = o with { Processes = Math.Clamp(a.Int("--processes"), 1, 8) };
        if (a.Has("--threads"))
            o = o with { Threads = Math.Clamp(a.Int("--threads"), 1, 8) };
        if (a.Has("--after"))
            o = o with { After = Math.Clamp(a.Double("--after"), 0, 120) };
        if (a.Has("--port-base"))
            o = o with { PortBase = a.Int("--port-base") };
        if (a.Has("--together"))
            o = o with { Together = true };
        if (a.Has("--rolling-restart"))
            o = o with { RollingRestart = true };
        if (a.Has("--seat-silence"))
            o = o with { SeatSilence = TimeSpan.Parse(a["--seat-silence"], CultureInfo.InvariantCulture) };
        if (a.Has("--scale-out"))
            o = o with { ScaleOut = true };
        if (a.Has("--cross"))
            o = o with { Cross = Math.Clamp(a.Double("--cross"), 0, 1) };
        if (a.Has("--idle"))
            o = o with { Idle = Math.Clamp(a.Int("--idle"), 1, 15_000) };
        if (a.Has("--service-cpus"))
            o = o with { ServiceCpus = a["--service-cpus"].Split('/') };
        if (a.Has("--generator-cpus"))
            o = o with { GeneratorCpus = a["--generator-cpus"] };
        if (a.Has("--local"))
            o = o with { LocalAddresses = a["--local"].Split(',') };
        foreach (string local in o.LocalAddresses)
            if (!System.Net.IPAddress.Parse(local).ToString().StartsWith("127.", StringComparison.Ordinal))
                throw new ArgumentException("the benchmark only uses loopback addresses");
        if (o.Duels.Any(d => d is < 1 or > 3000))
            throw new ArgumentException("between 1 and 3,000 duels");
        return o;
    }
}

/// <summary>"--name value" pairs and lone flags.</summary>
internal sealed class Args
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static Args Parse(string[] args)
    {
        var a = new Args();
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException("unexpected " + args[i]);
            // A name is a flag when it comes last or another "--" name follows. In "--together
            // --idle 500" the first is a flag and the second takes "500"; "-1" has a single dash
            // and still counts as a value.
            bool flag = i + 1 == args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal);
            // The increment steps over the value so the loop does not see it as a name. A repeated
            // name keeps its last value.
            a._values[args[i]] = flag ? "" : args[++i];
        }
        return a;
    }

    public bool Has(string name) => _values.ContainsKey(name);
    public string this[string name] => _values.TryGetValue(name, out var v) ? v : throw new ArgumentException("missing " + name);
    public int Int(string name) => int.Parse(this[name], CultureInfo.InvariantCulture);
    public double Double(string name) => double.Parse(this[name], CultureInfo.InvariantCulture);
}
