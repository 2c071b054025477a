using System.Diagnostics;
using System.Globalization;
using Portemina.Bench;
using Portemina.Bench.Runtime;
using Portemina.Runtime;

// Cost of one headless frame for a busy screen: median and 99th percentile over many frames, measured once the
// JIT has finished with the frame loop (no method compiled for a second of stepping).
// Usage: dotnet run -c Release --project bench/Portemina.Bench.Runtime [-- --frames 5000 --alloc-types]
int frames = 5000;
bool sampleAllocations = args.Contains("--alloc-types");
for (int i = 0; i < args.Length - 1; i++)
    if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
const double TargetMs = 0.02;

var dataDir = Path.Combine(Path.GetTempPath(), "portemina-bench-" + Environment.ProcessId);
Directory.CreateDirectory(dataDir);
try
{
    var host = new HeadlessHost(dataDir, "en_US");
    var world = new GameWorld(host, seed: 1);
    var game = new HeadlessGame(world, host);
    world.Scenes.Catalogue.Register(BenchScene.Name, null, BenchScene.Build);
    world.Scenes.LoadNow(BenchScene.Name);

    // Warm-up goes in rounds of 60 frames until one second passes without compilation, or up to 60
    // s; settled tells which, and the report prints it.
    var (rounds, took, settled) = JitSettle.Run(() => game.StepFrames(60), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60));
    int warmup = rounds * 60;
    // The first collection queues finalizers, the wait lets them run, and the second frees what
    // they held, so garbage from the warm-up is not charged to timed frames.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();

    var pulsers = world.Find("World")!.GetComponentsInChildren<Pulser>();
    var beatsBefore = pulsers.Select(x => x.beats).ToArray();
    using var sampler = sampleAllocations ? new AllocationSampler() : null;
    // Sampling is on only around the timed loop, so loading and warm-up stay out of the counts.
    if (sampler != null) { Thread.Sleep(200); sampler.On = true; }
    var ticks = new long[frames];
    int gen0 = GC.CollectionCount(0);
    // This counter covers the current thread only, and it is read after the ticks array is made,
    // so the array is not counted.
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    for (int f = 0; f < frames; f++)
    {
        long t0 = Stopwatch.GetTimestamp();
        game.Step();
        ticks[f] = Stopwatch.GetTimestamp() - t0;
    }
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    if (sampler != null)
    {
        sampler.On = false;
        lock (sampler.ByType)
            foreach (var (type, n) in sampler.ByType.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  allocation samples {n,5}  {type}");
    }
    gen0 = GC.CollectionCount(0) - gen0;

    var ms = ticks.Select(t => t * 1000.0 / Stopwatch.Frequency).Order().ToArray();
    // Nearest rank on the sorted times: with 5000 frames, 0.5 reads index 2499 and 0.99 reads
    // index 4949.
    double P(double q) => ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(q * ms.Length) - 1)];

    // Timed waits last up to 0.35 s of game time, so a run with very few frames can show fewer
    // routines than the scene has.
    int running = pulsers.Where((x, i) => x.beats > beatsBefore[i]).Count();
    int components = world.Scenes.AllRoots().Sum(r => r.GetComponentsInChildren<Component>().Count);
    // Hits are totals since the scene was loaded, warm-up included.
    int hits = world.Scenes.AllRoots().Sum(r => r.GetComponentsInChildren<HitCounter>().Sum(h => h.hits));
    Console.WriteLine($"scene: {BenchScene.ObjectCount} objects, {components} components, {running} routines running, {hits} trigger meetings");
    Console.WriteLine($"frames: {frames} of {HeadlessGame.FrameSeconds * 1000:0.###} ms game time, measured after {warmup} warm-up frames ({took.TotalSeconds:F1} s) "
        + (settled ? "once no method had been compiled for 1 s" : "(the JIT had not settled)"));
    Console.WriteLine($"per frame: median {P(0.5):0.0000} ms, p99 {P(0.99):0.0000} ms, mean {ms.Average():0.0000} ms, max {ms[^1]:0.0000} ms");
    Console.WriteLine($"allocated: {allocated / (double)frames:0} bytes per frame (the scene's own labels and waits), {gen0} gen-0 collections");
    // Only the median decides the result; p99, mean and maximum are printed for information.
    bool met = P(0.5) <= TargetMs;
    Console.WriteLine($"target: median <= {TargetMs} ms ({P(0.5):0.0000} ms) -> {(met ? "met" : "MISSED")}");
    Environment.ExitCode = met ? 0 : 1;
}
finally
{
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}
