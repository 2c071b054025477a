using System.Diagnostics;
using System.Globalization;
using Portemina.Bench.Duel;
using Portemina.Server;
using Portemina.Tests.Shared;

// The fair duel over the links players have: pairs of headless games with the human bot, each phone through its
// own link, duel to the end again and again; per condition, whether every duel completed and both phones agreed,
// who won the races, how long turns took against a direct link, the late calls dropped, answers given in time but
// filled with centre, the lag warning and the bytes each phone's link carried.
// --agree DIR_A DIR_B checks the duels two game data folders' logs tell of, for CI.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length == 3 && args[0] == "--agree") return AgreeCommand.Run(args[1], args[2]);

var options = BenchOptions.Parse(args);
if (options == null) return 2;
string root = BenchOptions.Root();
string game = Path.Combine(root, "src/Portemina.Desktop/bin/Release/net10.0/Portemina.Desktop.dll");
Console.WriteLine("duel bench: building the game (Release)");
using (var build = Process.Start("dotnet", ["build", Path.Combine(root, "src/Portemina.Desktop"), "-c", "Release", "-nologo", "-v", "quiet"]))
{
    await build.WaitForExitAsync();
    if (build.ExitCode != 0) { await Console.Error.WriteLineAsync("duel bench: the game did not build"); return 1; }
}

string work = Path.Combine(Path.GetTempPath(), "portemina-duel-bench-" + Environment.ProcessId);
Directory.CreateDirectory(work);
await using var server = await PorteminaServer.StartAsync(new ServerOptions
{
    Urls = "http://127.0.0.1:0", AppId = "portemina-desktop", DataFolder = Path.Combine(work, "server"), VerboseLog = false,
});
Console.WriteLine($"duel bench: service on {server.Url}, work in {work}; {options.Parallel} pairs at once");

var figures = new List<RowFigures>();
foreach (var row in options.Rows)
{
    var f = await RowRun.PlayAsync(row, options, game, server.Url, Path.Combine(work, row.Key));
    figures.Add(f);
    Console.WriteLine("duel bench: " + f.Line());
}

var direct = figures.FirstOrDefault(f => f.Row.Key == "direct");
Console.WriteLine();
Console.WriteLine(RowFigures.Header);
foreach (var f in figures) Console.WriteLine(f.TableRow(direct));
Console.WriteLine();
bool pass = true;
foreach (var (ok, what) in Goals.Check(figures))
{
    Console.WriteLine($"{(ok ? "pass" : "FAIL")}: {what}");
    pass &= ok;
}
try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
return pass ? 0 : 1;

/// <summary>A condition of the table: each phone's link.</summary>
public sealed record Row(string Key, string Name, LinkConditions A, LinkConditions B, bool Fair)
{
    static LinkConditions L(string text) => LinkConditions.Parse(text, out _)!;

    /// <summary>The table's rows; "fair" ones are those up to 150 ± 50 ms, where the races must split evenly.</summary>
    public static readonly Row[] All =
    {
        new("direct", "direct", LinkConditions.Direct, LinkConditions.Direct, true),
        new("25ms", "25 ms", L("delay=25ms"), L("delay=25ms"), true),
        new("75ms", "75 ± 25 ms", L("delay=75ms,jitter=25ms"), L("delay=75ms,jitter=25ms"), true),
        new("150ms-stalls", "150 ± 50 ms, 500 ms stall every 5 s", L("delay=150ms,jitter=50ms,stall=500ms/5s"), L("delay=150ms,jitter=50ms,stall=500ms/5s"), true),
        new("clean-150ms", "one phone clean, one at 150 ± 50 ms", LinkConditions.Direct, L("delay=150ms,jitter=50ms"), true),
        new("300ms", "300 ms", L("delay=300ms"), L("delay=300ms"), false),
        new("1400ms", "1,400 ms on one phone", LinkConditions.Direct, L("delay=1400ms"), false),
        new("16kbit", "16 kbit/s", L("rate=16kbit"), L("rate=16kbit"), false),
    };
}

public sealed record BenchOptions(Row[] Rows, int Duels, int Races, int Parallel, int RowMinutes)
{
    public static BenchOptions? Parse(string[] args)
    {
        var o = new BenchOptions(Row.All, 3, 200, 6, 45);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--rows":
                    var keys = v.Split(',');
                    var rows = Row.All.Where(r => keys.Contains(r.Key)).ToArray();
                    if (rows.Length != keys.Length) return Fail("--rows takes " + string.Join(",", Row.All.Select(r => r.Key)));
                    o = o with { Rows = rows };
                    break;
                case "--duels" when int.TryParse(v, out int d) && d > 0: o = o with { Duels = d }; break;
                case "--races" when int.TryParse(v, out int r) && r >= 0: o = o with { Races = r }; break;
                case "--parallel" when int.TryParse(v, out int p) && p > 0: o = o with { Parallel = p }; break;
                case "--row-minutes" when int.TryParse(v, out int m) && m > 0: o = o with { RowMinutes = m }; break;
                default: return Fail($"option {args[i]} {v} is not understood");
            }
        }
        return args.Length % 2 == 0 ? o : Fail("every option takes a value");
    }

    static BenchOptions? Fail(string why)
    {
        Console.Error.WriteLine("duel bench: " + why);
        Console.Error.WriteLine("usage: Portemina.Bench.Duel [--rows direct,25ms,...] [--duels 3] [--races 200] [--parallel 6] [--row-minutes 45] | --agree DIR_A DIR_B");
        return null;
    }

    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Portemina.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}

/// <summary>
/// A row played: pairs duel until the row has its duels (and, where the split is checked, its races), or its time is up.
/// Every row plays the same pairs (the same seeds): the bots draw the same reaction times and slips and the master the
/// same attacks, so what differs from row to row is the links.
/// </summary>
public static class RowRun
{
    /// <summary>A duel not over on both phones this long after it started has not completed.</summary>
    static readonly TimeSpan StuckAfter = TimeSpan.FromMinutes(8);

    public static async Task<RowFigures> PlayAsync(Row row, BenchOptions options, string game, Uri service, string folder)
    {
        var figures = new RowFigures(row);
        var pairs = new List<Pair>();
        var counted = new Dictionary<Pair, int>();
        var clock = Stopwatch.StartNew();
        int next = 0;
        int parallel = row.Fair ? options.Parallel : Math.Min(options.Parallel, options.Duels);
        async Task StartPair()
        {
            var p = new Pair(game, service, Path.Combine(folder, "pair" + next), $"bench-{row.Key}-{next}-{Environment.ProcessId}", row.A, row.B, 1000 * (next + 1));
            next++;
            await p.StartAsync(options.RowMinutes * 60 + 120);
            pairs.Add(p);
            counted[p] = 0;
        }
        for (int i = 0; i < parallel; i++) await StartPair();
        try
        {
            while (clock.Elapsed < TimeSpan.FromMinutes(options.RowMinutes))
            {
                await Task.Delay(2000);
                foreach (var p in pairs.ToArray())
                {
                    var duels = p.Duels();
                    for (int i = counted[p]; i < duels.Count; i++)
                    {
                        var (m, o, masterIsA) = duels[i];
                        if (m.Ended && o.Ended)
                        {
                            figures.Add(m, o, masterIsA);
                            counted[p] = i + 1;
                        }
                        else if (DateTime.Now - m.StartedAt > StuckAfter)
                        {
                            figures.Stuck(m, o);
                            counted[p] = i + 1;
                        }
                        else break;
                    }
                    if (!p.Running)
                    {
                        figures.Crashed++;
                        pairs.Remove(p);
                        await p.DisposeAsync();
                        await StartPair();
                    }
                }
                if (figures.Completed >= options.Duels && (!row.Fair || figures.Races >= options.Races)) break;
            }
        }
        finally
        {
            foreach (var p in pairs)
            {
                figures.AddBytes(p.LinkA, p.LinkB, p.Seconds, row);
                await p.DisposeAsync();
            }
        }
        figures.Minutes = clock.Elapsed.TotalMinutes;
        return figures;
    }
}

/// <summary>
/// `--agree`: the duels two phones' logs tell of, as CI checks them: at least one, each over on both phones, and both
/// phones agreeing. A last duel that has begun but is over on neither phone (the games were stopped in it) is left out.
/// </summary>
public static class AgreeCommand
{
    public static int Run(string a, string b)
    {
        var one = DuelLog.Read(Path.Combine(a, "portemina.log"));
        var two = DuelLog.Read(Path.Combine(b, "portemina.log"));
        int n = Math.Max(one.Count, two.Count);
        if (n > 0 && !(n <= one.Count && one[n - 1].Ended) && !(n <= two.Count && two[n - 1].Ended)) n--;
        if (n == 0)
        {
            Console.WriteLine("duel agreement: no duel is over in the logs");
            return 1;
        }
        bool ok = true;
        for (int i = 0; i < n; i++)
        {
            if (i >= one.Count || i >= two.Count || one[i].Master == two[i].Master || !one[i].Ended || !two[i].Ended)
            {
                Console.WriteLine($"duel agreement: duel {i + 1} is not over on both phones, or has no single master");
                ok = false;
                continue;
            }
            var (m, o) = one[i].Master ? (one[i], two[i]) : (two[i], one[i]);
            var agreement = Agreement.Of(m, o);
            int judged = m.Turns.Values.Count(t => t.Judgement != null);
            Console.WriteLine($"duel agreement: duel {i + 1}: {judged} turns judged, the master {(m.Won ? "won" : "lost")} on {m.OwnHp} hit points against {m.RivalHp}, "
                + $"stale calls dropped {m.StaleDropped + o.StaleDropped}: {(agreement.All ? "both phones agree" : "DISAGREE: " + agreement.Detail)}");
            ok &= agreement.All;
        }
        return ok ? 0 : 1;
    }
}
