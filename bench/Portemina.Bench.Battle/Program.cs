using System.Diagnostics;
using System.Globalization;
using Portemina.Bench;
using Portemina.Game;
using Portemina.Game.Battle;
using Portemina.Game.Platform;
using Portemina.Runtime;

// A whole section-1 battle played by the perfect bot, headless, from turn 1 to the hand-over at turn 36.
// First the battle of this cold process (the JIT at work), then battles until the JIT has settled, then measured
// battles: game seconds per wall second, and the cost and the allocations of each battle frame.
// Usage: dotnet publish bench/Portemina.Bench.Battle -c Release -r linux-x64 -o /tmp/bench-battle && /tmp/bench-battle/Portemina.Bench.Battle
//        [--runs 3 --cold 5 --alloc-types]   (published, the game's code is ReadyToRun as in the published game;
//        dotnet run -c Release --project bench/Portemina.Bench.Battle measures it JIT-compiled)
int runs = 3, coldProcesses = 5;
bool allocTypes = false, coldOnly = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length) runs = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 20);
    else if (args[i] == "--cold" && i + 1 < args.Length) coldProcesses = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 20);
    else if (args[i] == "--alloc-types") allocTypes = true;
    else if (args[i] == "--cold-only") coldOnly = true;
    else { Console.Error.WriteLine($"unknown argument {args[i]}; usage: [--runs N] [--cold N] [--alloc-types] [--cold-only]"); return 2; }
}
if (coldOnly)
{
    // one battle in this fresh process, JIT and all; the parent reads the figure
    var cpu = Environment.CpuUsage.TotalTime;
    var first = Battle.Play(measure: false);
    cpu = Environment.CpuUsage.TotalTime - cpu;
    Console.WriteLine(FormattableString.Invariant($"cold {first.GameSeconds} {first.WallSeconds} {cpu.TotalSeconds}"));
    return 0;
}

const double ColdTarget = 1000, FrameTargetMs = 0.02;
bool met = true;
void Verdict(string line, bool ok)
{
    Console.WriteLine($"{line} -> {(ok ? "met" : "MISSED")}");
    met &= ok;
}

var colds = Enumerable.Range(0, coldProcesses).Select(_ => ColdProcess()).OrderBy(c => c.speed).ToArray();
var cold = colds[colds.Length / 2];
// on a busy machine the wall clock also counts the time other programs had the CPU; the process's own CPU time does not
Console.WriteLine($"the game's code: {(ReadyToRun() ? "compiled ahead (ReadyToRun), as published" : "JIT-compiled (the published game is ReadyToRun: publish this bench to measure it so)")}");
Verdict($"cold process, first battle (median of {colds.Length} processes): {cold.game:F1} game s in {cold.wall:F3} wall s = {cold.speed:F0}x real time, "
    + $"{cold.cpu:F3} s of CPU in the process (all: {string.Join(", ", colds.Select(c => c.speed.ToString("F0", CultureInfo.InvariantCulture)))}; target >= {ColdTarget:F0}x)", cold.speed >= ColdTarget);

var (rounds, took, settled) = JitSettle.Run(() => Battle.Play(measure: false), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60));
Console.WriteLine($"warm-up: {rounds} more battles in {took.TotalSeconds:F1} s until no method was compiled for 1 s{(settled ? "" : " (the JIT had not settled)")}");

using var sampler = allocTypes ? new AllocationSampler() : null;
if (sampler != null) sampler.On = true;
var measured = new List<Battle.Result>();
for (int i = 0; i < runs; i++)
{
    var r = Battle.Play(measure: true);
    measured.Add(r);
    Console.WriteLine($"run {i + 1}: {r.GameSeconds:F1} game s in {r.WallSeconds:F3} wall s = {r.Speed:F0}x, {r.FrameSeconds.Count} battle frames, "
        + $"{r.AllocatedOnFrames / (double)r.FrameSeconds.Count:F1} bytes a frame");
}
if (sampler != null)
{
    sampler.On = false;
    lock (sampler.ByType)
        foreach (var (type, n) in sampler.ByType.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  allocation samples {n,5}  {type}");
}

var ms = measured.SelectMany(r => r.FrameSeconds).Select(s => s * 1000).Order().ToArray();
var bytes = measured.SelectMany(r => r.FrameBytes).Select(b => (double)b).Order().ToArray();
double P(double[] xs, double q) => xs[Math.Min(xs.Length - 1, (int)(q * xs.Length))];
long frames = ms.Length, allocatedFrames = bytes.Count(b => b > 0);
double meanBytes = measured.Sum(r => r.AllocatedOnFrames) / (double)frames;
Console.WriteLine($"steady speed: {measured.Sum(r => r.GameSeconds) / measured.Sum(r => r.WallSeconds):F0}x real time");
Verdict($"battle frame cost: median {P(ms, 0.5):F4} ms, p99 {P(ms, 0.99):F4} ms, max {ms[^1]:F4} ms (target median <= {FrameTargetMs} ms)",
    P(ms, 0.5) <= FrameTargetMs);
// a frame allocates only when something happens in it (a press, a volley of shots, a routine's next wait)
Verdict($"battle frame allocations: median {P(bytes, 0.5):F0} bytes a frame (target 0); {frames - allocatedFrames} of {frames} frames allocate nothing, "
    + $"the others are the turn's events (p99 {P(bytes, 0.99):F0} B, max {bytes[^1]:F0} B); mean {meanBytes:F1} bytes a frame, "
    + $"{measured.Sum(r => r.AllocatedAllThreads) / (double)frames:F1} on all threads", P(bytes, 0.5) == 0);
return met ? 0 : 1;

static bool ReadyToRun()
{
    using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(typeof(GameBoot).Assembly.Location));
    return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
}

static (double game, double wall, double cpu, double speed) ColdProcess()
{
    var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(Battle).Assembly.Location);
    psi.ArgumentList.Add("--cold-only");
    using var p = Process.Start(psi)!;
    var line = p.StandardOutput.ReadToEnd().Split('\n').First(l => l.StartsWith("cold ", StringComparison.Ordinal)).Split(' ');
    p.WaitForExit();
    double Read(int i) => double.Parse(line[i], System.Globalization.CultureInfo.InvariantCulture);
    return (Read(1), Read(2), Read(3), Read(1) / Read(2));
}

/// <summary>One section-1 battle in a fresh data folder.</summary>
static class Battle
{
    public sealed record Result(double GameSeconds, double WallSeconds, List<double> FrameSeconds, List<long> FrameBytes, long AllocatedOnFrames, long AllocatedAllThreads)
    {
        public double Speed => GameSeconds / WallSeconds;
    }

    public static Result Play(bool measure)
    {
        var data = Path.Combine(Path.GetTempPath(), "portemina-bench-battle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // the seed of the store is the bench's, not the game's: the clock starts after it
            File.WriteAllText(Path.Combine(data, "progress.json"), """{"version": 1, "ints": {}, "floats": {}, "strings": {"char": "underwear"}}""");
            long start = Stopwatch.GetTimestamp();
            var game = GameBoot.StartHeadless(data, new GameOptions { StartScene = "GameScene", Seed = 11, Bot = BotMode.Perfect });
            var frames = new List<double>(measure ? 40000 : 0);
            var frameBytes = new List<long>(measure ? 40000 : 0);
            long onFrames = 0, allThreads = 0;
            float t0 = game.World.Time.time;
            const int limit = 60 * 60 * 30; // thirty game minutes at most
            for (int i = 0; i < limit; i++)
            {
                if (game.IsLoaded("Story0Scene36")) break;
                if (!measure) { game.Step(); continue; }
                bool battleOnly = game.World.Scenes.LoadedScenes.Count == 1;
                long total = GC.GetTotalAllocatedBytes(precise: false);
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long t = Stopwatch.GetTimestamp();
                game.Step();
                long elapsed = Stopwatch.GetTimestamp() - t;
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                if (!battleOnly) continue;
                frames.Add(elapsed / (double)Stopwatch.Frequency);
                frameBytes.Add(allocated);
                onFrames += allocated;
                allThreads += GC.GetTotalAllocatedBytes(precise: false) - total;
            }
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            using (game.World.MakeCurrent())
            {
                var gm = game.World.Find("GameManager")?.GetComponent<GameManager>();
                if (!game.IsLoaded("Story0Scene36") || gm?.avoidCount != 36)
                    throw new InvalidOperationException($"the battle did not reach the hand-over at 36 (count {gm?.avoidCount})");
            }
            return new Result(game.World.Time.time - t0, wall, frames, frameBytes, onFrames, allThreads);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
