using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// The desktop program in a window: time from launch to its first drawn frame, the renderer's cost per frame, and
// the game's resident memory in a windowed battle, apart from the GL driver's own mappings, and what a still screen
// costs in a window: the processor time of the whole process and of the game's own thread over --still-seconds.
// Usage: dotnet run -c Release --project bench/Portemina.Bench.Startup [-- --runs 10 --jit --battle-frames 1800 --still-seconds 20
//        --still-windows 402x870,1920x1080]
// (--runs 0, --battle-frames 0 or --still-seconds 0 leaves that part out)
// It measures the game as it ships (dotnet publish -r linux-x64, compiled ahead); --jit measures the Release build
// instead. Needs an X display; when DISPLAY is unset it starts its own Xvfb (apt-get install xvfb).

int runs = 10, battleFrames = 1800, stillSeconds = 20;
// the phone's shape, and a wide window where the stage has the scene's art around it
string[] stillWindows = { "402x870", "1920x1080" };
bool jit = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--battle-frames" && i + 1 < args.Length) battleFrames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--still-seconds" && i + 1 < args.Length) stillSeconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--still-windows" && i + 1 < args.Length) stillWindows = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries);
    else if (args[i] == "--jit") jit = true;
    else
    {
        Console.Error.WriteLine($"unknown argument {args[i]}; usage: [--runs N] [--jit] [--battle-frames N] [--still-seconds N] [--still-windows WxH,...]");
        return 2;
    }
}
const double FirstFrameTargetMs = 500, OwnMemoryTargetMb = 100;

var repo = FindRepo();
var project = Path.Combine(repo, "src", "Portemina.Desktop");
var work = Directory.CreateTempSubdirectory("portemina-bench-startup-");
string exe;
if (jit)
{
    exe = Path.Combine(project, "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Portemina.Desktop.exe" : "Portemina.Desktop");
    if (!Dotnet("build", project, "-c", "Release", "-nologo", "-v", "quiet")) return 1;
}
else
{
    var published = Path.Combine(work.FullName, "published");
    exe = Path.Combine(published, OperatingSystem.IsWindows() ? "Portemina.Desktop.exe" : "Portemina.Desktop");
    // Publishing for the running machine's own runtime identifier makes the result startable here;
    // the output goes under the work directory, so it is deleted with it.
    if (!Dotnet("publish", project, "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "-o", published, "-nologo", "-v", "quiet")) return 1;
}

Process? xvfb = null;
var display = Environment.GetEnvironmentVariable("DISPLAY");
if (string.IsNullOrEmpty(display))
{
    (xvfb, display) = StartXvfb();
    if (xvfb == null) { Console.Error.WriteLine("no DISPLAY and Xvfb could not be started"); return 1; }
}

// Starts true and is only ever and-ed, so one missed target keeps the exit code at 1 whatever
// later verdicts say.
bool met = true;
void Verdict(string line, bool ok)
{
    Console.WriteLine($"{line} -> {(ok ? "met" : "MISSED")}");
    met &= ok;
}

try
{
    Console.WriteLine($"Desktop program: {exe} ({(jit ? "Release build, JIT-compiled" : "published, compiled ahead")})");
    Console.WriteLine($"Display {display}; {runs} runs; Mesa software rendering (LIBGL_ALWAYS_SOFTWARE=1)");
    if (runs > 0)
    {
        Run(["--frames", "3"], display, out _); // warms the disk cache, as a player's second start would
        var outside = new List<double>();
        var inside = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var (launchToFrame, reported) = Run(["--frames", "3"], display, out _);
            outside.Add(launchToFrame);
            if (reported is double r) inside.Add(r);
            Console.WriteLine($"  run {i + 1,2}: launch to first frame {launchToFrame,7:F1} ms (the program's own count from process start: {reported?.ToString("F1", CultureInfo.InvariantCulture) ?? "-"} ms)");
        }
        Verdict($"First frame, launch to presented: median {Median(outside):F1} ms, max {outside.Max():F1} ms (target median <= {FirstFrameTargetMs} ms)",
            Median(outside) <= FirstFrameTargetMs);
        if (inside.Count > 0) Console.WriteLine($"First frame, the program's own count:  median {Median(inside):F1} ms, max {inside.Max():F1} ms");

        foreach (var scene in new[] { "TitleScene", "MainScene", "DesktopTestCard" })
        {
            Run(["--scene", scene, "--frames", "600"], display, out var log);
            var line = log.Split('\n').LastOrDefault(l => l.Contains("Renderer:", StringComparison.Ordinal));
            Console.WriteLine($"{scene,-16} {line?[(line.IndexOf("Renderer:", StringComparison.Ordinal) + 10)..].Trim() ?? "no figures"}");
        }
    }

    if (OperatingSystem.IsLinux() && stillSeconds > 0)
    {
        // the home breathes its start button; the paused battle holds every picture
        foreach (var window in stillWindows)
            foreach (var (name, scene, taps) in new[] { ("home", "MainScene", ""), ("paused battle", "GameScene", "PoseButton@120") })
            {
                var cost = StillScreenCost(display, scene, taps, stillSeconds, window);
                Console.WriteLine($"Still screen, {name} in a {window} window, {stillSeconds} s: {cost.Cores:F3} cores in all, "
                    + $"the game's own thread {cost.MainCores:F3}, the other threads (the GL driver's rasteriser among them) {cost.Cores - cost.MainCores:F3}");
            }
    }

    if (OperatingSystem.IsLinux() && battleFrames > 0)
    {
        var (m, peak) = BattleMemory(display, battleFrames);
        Console.WriteLine($"Windowed battle ({battleFrames} frames, sampled every 0.25 s): resident peak {peak.TotalMb:F1} MB, of which the GL driver's own mappings "
            + $"{peak.DriverMb:F1} MB ({peak.DriverLibraries})");
        Verdict($"The game's own resident memory at its peak: {m.OwnMb:F1} MB (its files {m.FilesMb:F1} MB, heap and other anonymous memory {m.AnonMb:F1} MB; "
            + $"target <= {OwnMemoryTargetMb} MB)", m.OwnMb <= OwnMemoryTargetMb);
    }
    else if (!OperatingSystem.IsLinux()) Console.WriteLine("Memory and still screens: measured on Linux only (they read /proc)");
    return met ? 0 : 1;
}
finally
{
    // Only a server started here is stopped; xvfb stays null when DISPLAY was already set.
    if (xvfb != null && !xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(); }
    xvfb?.Dispose();
    try { work.Delete(recursive: true); } catch (IOException) { }
}

(double launchToFrame, double? reported) Run(string[] extra, string disp, out string log)
{
    // A new directory per launch keeps settings and log apart, so the log read below belongs to
    // this run alone.
    var data = Path.Combine(work.FullName, "data-" + Guid.NewGuid().ToString("N"));
    using var p = Start(extra, disp, data);
    var sw = Stopwatch.StartNew();
    // Standard error is drained in the background; otherwise a full pipe could block the child
    // while the loop below waits on its standard output.
    var err = p.StandardError.ReadToEndAsync();
    var output = new System.Text.StringBuilder();
    double first = double.NaN;
    double? reported = null;
    string? line;
    while ((line = p.StandardOutput.ReadLine()) != null)
    {
        output.AppendLine(line);
        // Only the first matching line is timed. Reading still goes on to the end of the output,
        // which keeps the pipe empty and the text complete for the error message.
        if (!line.StartsWith("first-frame-ms ", StringComparison.Ordinal) || !double.IsNaN(first)) continue;
        first = sw.Elapsed.TotalMilliseconds;
        reported = double.Parse(line["first-frame-ms ".Length..], CultureInfo.InvariantCulture);
    }
    if (!p.WaitForExit(120_000)) p.Kill(true);
    var logFile = Path.Combine(data, "portemina.log");
    // Read after the process has ended and before its directory is deleted.
    log = File.Exists(logFile) ? File.ReadAllText(logFile) : "";
    try { Directory.Delete(data, true); } catch (IOException) { }
    if (double.IsNaN(first))
        throw new InvalidOperationException($"the program drew no frame (exit code {p.ExitCode}):\n{output}{err.Result}");
    return (first, reported);
}

Process Start(string[] extra, string disp, string data, params (string name, string value)[] environment)
{
    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(data);
    foreach (var a in extra) psi.ArgumentList.Add(a);
    psi.Environment["DISPLAY"] = disp;
    psi.Environment["PORTEMINA_REPORT_FIRST_FRAME"] = "1";
    psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
    foreach (var (name, value) in environment) psi.Environment[name] = value;
    return Process.Start(psi)!;
}

// A screen left alone in a window: the process's processor time from /proc/PID/stat (and its main thread's from
// /proc/PID/task/PID/stat) over the given seconds, once the screen has settled for five.
(double Cores, double MainCores) StillScreenCost(string disp, string scene, string taps, int seconds, string window)
{
    var data = Path.Combine(work.FullName, "data-still-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    File.WriteAllText(Path.Combine(data, "progress.json"), """
        {"version": 1, "ints": {"login": 4, "Date": 29991231, "time": 0, "movie": 3, "Tutorial": 1, "underwear": 1}, "floats": {}, "strings": {"char": "underwear"}}
        """);
    var frames = ((seconds + 10) * 60).ToString(CultureInfo.InvariantCulture);
    using var p = Start(["--scene", scene, "--frames", frames, "--seed", "7"], disp, data, ("PORTEMINA_WINDOW_SIZE", window), ("PORTEMINA_TAPS", taps));
    _ = p.StandardOutput.ReadToEndAsync();
    _ = p.StandardError.ReadToEndAsync();
    Thread.Sleep(5000);
    double ticks = 100; // USER_HZ on Linux
    var (all0, main0) = (CpuTicks($"/proc/{p.Id}/stat"), CpuTicks($"/proc/{p.Id}/task/{p.Id}/stat"));
    var clock = Stopwatch.StartNew();
    Thread.Sleep(seconds * 1000);
    var (all1, main1) = (CpuTicks($"/proc/{p.Id}/stat"), CpuTicks($"/proc/{p.Id}/task/{p.Id}/stat"));
    double elapsed = clock.Elapsed.TotalSeconds;
    if (!p.HasExited) p.Kill(true);
    p.WaitForExit();
    try { Directory.Delete(data, true); } catch (IOException) { }
    return ((all1 - all0) / ticks / elapsed, (main1 - main0) / ticks / elapsed);
}

// user and system time of a process or thread, in clock ticks (fields 14 and 15, after the name in brackets)
static long CpuTicks(string statFile)
{
    var s = File.ReadAllText(statFile);
    var f = s[(s.LastIndexOf(')') + 2)..].Split(' ');
    return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
}

// A battle played by the bot in the window; /proc/PID/smaps every quarter second. The GL driver's own mappings are
// the libraries of Mesa and LLVM (and what they bring: GL dispatch, DRM, the XShm picture they present through);
// the rest, the program's files, its heap and other anonymous memory, is the game's own.
(Memory own, Memory total) BattleMemory(string disp, int frames)
{
    var data = Path.Combine(work.FullName, "data-battle");
    using var p = Start(["--scene", "GameScene", "--bot", "perfect", "--seed", "7", "--frames", frames.ToString(CultureInfo.InvariantCulture)], disp, data);
    _ = p.StandardOutput.ReadToEndAsync();
    _ = p.StandardError.ReadToEndAsync();
    var (own, total) = (new Memory(0, 0, 0, 0, ""), new Memory(0, 0, 0, 0, ""));
    // The timed wait is both the sampling interval and the loop's end test.
    while (!p.WaitForExit(250))
    {
        Memory now;
        try { now = Memory.Of(p.Id); }
        catch (IOException) { break; } // it has just ended
        // Each peak is kept separately. With samples of 300 MB total and 220 driver, then 290 and
        // 200, own comes from the second (90 MB) and total from the first (300 MB).
        if (now.OwnMb > own.OwnMb) own = now;
        if (now.TotalMb > total.TotalMb) total = now;
    }
    try { Directory.Delete(data, true); } catch (IOException) { }
    return (own, total);
}

bool Dotnet(params string[] arguments)
{
    using var b = Process.Start(new ProcessStartInfo("dotnet", arguments))!;
    b.WaitForExit();
    if (b.ExitCode != 0) Console.Error.WriteLine($"dotnet {arguments[0]} failed");
    return b.ExitCode == 0;
}

static double Median(List<double> xs)
{
    // Sorts a copy, leaving the caller's list in run order. The list must hold at least one value.
    var s = xs.OrderBy(x => x).ToArray();
    // With 10 values this averages s[4] and s[5]; with 9 it takes s[4].
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

static string FindRepo()
{
    // Climbs from the binary's directory first, so the working directory matters only when the
    // binary lies outside the repository.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Portemina.sln"))) return d.FullName;
    for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Portemina.sln"))) return d.FullName;
    throw new InvalidOperationException("run from inside the Portemina repository");
}

static (Process?, string) StartXvfb()
{
    for (int n = 90; n < 110; n++)
    {
        if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
        Process p;
        try
        {
            p = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset"])
            { RedirectStandardError = true, UseShellExecute = false })!;
        }
        catch (System.ComponentModel.Win32Exception) { return (null, ""); }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        for (int i = 0; i < 100 && !p.HasExited; i++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}")) return (p, $":{n}");
            Thread.Sleep(50);
        }
        if (!p.HasExited) p.Kill();
        p.Dispose();
    }
    return (null, "");
}

/// <summary>Resident memory of a process from its smaps, split into the GL driver's mappings and the rest.</summary>
sealed partial record Memory(double TotalMb, double DriverMb, double FilesMb, double AnonMb, string DriverLibraries)
{
    public double OwnMb => TotalMb - DriverMb;

    [GeneratedRegex(@"libLLVM|_dri\.so|libgallium|libglapi|libGLX|libGLdispatch|libGL\.so|libEGL|libgbm|libdrm|libxcb-(glx|dri|present|sync)|libxshmfence|libz3|libedit|libtinfo|libxml2|libelf|libzstd|libsensors|libexpat|mesa_shader_cache|SYSV")]
    private static partial Regex DriverMapping();

    public static Memory Of(int pid)
    {
        double total = 0, driver = 0, files = 0, anon = 0;
        var drivers = new SortedDictionary<string, double>(StringComparer.Ordinal);
        string name = "";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                name = parts.Length >= 6 ? parts[5].Trim() : "";
                continue;
            }
            if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
            double mb = double.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            total += mb;
            if (DriverMapping().IsMatch(name))
            {
                driver += mb;
                var lib = Path.GetFileName(name);
                drivers[lib] = drivers.GetValueOrDefault(lib) + mb;
            }
            else if (name.StartsWith('/')) files += mb;
            else anon += mb;
        }
        var top = string.Join(", ", drivers.OrderByDescending(kv => kv.Value).Take(3).Select(kv => $"{kv.Key} {kv.Value:F1}"));
        return new Memory(total, driver, files, anon, top);
    }
}
