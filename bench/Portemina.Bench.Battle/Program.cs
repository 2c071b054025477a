using System.Diagnostics;
using Portemina.Game;
using Portemina.Game.Battle;
using Portemina.Game.Platform;
using Portemina.Runtime;

// A whole section-1 battle played by the perfect bot, headless, from turn 1 to the hand-over at turn 36.
// Reports game seconds simulated per wall second and the cost of one battle frame (median and 99th percentile).
int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Clamp(r, 1, 20) : 3;
Console.WriteLine($"section 1, perfect bot, {runs} run(s) after one warm-up");
Run(warmUp: true);
var all = new List<double>();
double gameSeconds = 0, wallSeconds = 0;
for (int i = 0; i < runs; i++)
{
    var (game, wall, frames) = Run(warmUp: false);
    gameSeconds += game; wallSeconds += wall; all.AddRange(frames);
    Console.WriteLine($"run {i + 1}: {game:F1} game s in {wall:F3} wall s = {game / wall:F0}x, {frames.Count} battle frames");
}
all.Sort();
double Pct(double p) => all[Math.Min(all.Count - 1, (int)(p * all.Count))];
Console.WriteLine($"simulation speed: {gameSeconds / wallSeconds:F0}x real time (target >= 200x)");
Console.WriteLine($"battle frame cost: median {Pct(0.5) * 1000:F4} ms, p99 {Pct(0.99) * 1000:F4} ms, max {all[^1] * 1000:F4} ms (target < 0.2 ms)");

static (double game, double wall, List<double> frames) Run(bool warmUp)
{
    var data = Path.Combine(Path.GetTempPath(), "portemina-bench-battle-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    try
    {
        var store = new ProgressStore(Path.Combine(data, "progress.json"), _ => { });
        store.SetString("char", "underwear");
        store.Save();
        var game = GameBoot.StartHeadless(data, new GameOptions { StartScene = "GameScene", Seed = 11, Bot = BotMode.Perfect });
        var frames = new List<double>(40000);
        var sw = new Stopwatch();
        long start = Stopwatch.GetTimestamp();
        float t0 = game.World.Time.time;
        const int limit = 60 * 60 * 30; // thirty game minutes at most
        for (int i = 0; i < limit; i++)
        {
            if (game.IsLoaded("Story0Scene36")) break;
            bool battleOnly = game.World.Scenes.LoadedScenes.Count == 1;
            sw.Restart();
            game.Step();
            sw.Stop();
            if (battleOnly) frames.Add(sw.Elapsed.TotalSeconds);
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        using (game.World.MakeCurrent())
        {
            var gm = game.World.Find("GameManager")?.GetComponent<GameManager>();
            if (!game.IsLoaded("Story0Scene36") || gm?.avoidCount != 36)
                throw new InvalidOperationException($"the battle did not reach the hand-over at 36 (count {gm?.avoidCount})");
        }
        return (game.World.Time.time - t0, wall, frames);
    }
    finally
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
