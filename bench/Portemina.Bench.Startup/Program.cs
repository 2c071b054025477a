using System.Diagnostics;
using System.Globalization;

// Time from launching the desktop program to its first drawn frame, and the renderer's cost per frame.
// Usage: dotnet run -c Release --project bench/Portemina.Bench.Startup [-- --runs 10 --no-build]
// Needs an X display; when DISPLAY is unset it starts its own Xvfb (apt-get install xvfb).

int runs = 10;
bool build = true;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--no-build") build = false;
    else { Console.Error.WriteLine($"unknown argument {args[i]}; usage: [--runs N] [--no-build]"); return 2; }
}

var repo = FindRepo();
var project = Path.Combine(repo, "src", "Portemina.Desktop");
var exe = Path.Combine(project, "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Portemina.Desktop.exe" : "Portemina.Desktop");
if (build)
{
    using var b = Process.Start(new ProcessStartInfo("dotnet", new[] { "build", project, "-c", "Release", "-nologo", "-v", "quiet" }))!;
    b.WaitForExit();
    if (b.ExitCode != 0) { Console.Error.WriteLine("build failed"); return 1; }
}
if (!File.Exists(exe)) { Console.Error.WriteLine($"no program at {exe}; build it first"); return 1; }

Process? xvfb = null;
var display = Environment.GetEnvironmentVariable("DISPLAY");
if (string.IsNullOrEmpty(display))
{
    (xvfb, display) = StartXvfb();
    if (xvfb == null) { Console.Error.WriteLine("no DISPLAY and Xvfb could not be started"); return 1; }
}

try
{
    Console.WriteLine($"Desktop program: {exe}");
    Console.WriteLine($"Display {display}; {runs} runs; Mesa software rendering (LIBGL_ALWAYS_SOFTWARE=1)");
    Run(new[] { "--frames", "3" }, display, out _); // warms the disk cache, as a player's second start would
    var outside = new List<double>();
    var inside = new List<double>();
    for (int i = 0; i < runs; i++)
    {
        var (launchToFrame, reported) = Run(new[] { "--frames", "3" }, display, out _);
        outside.Add(launchToFrame);
        if (reported is double r) inside.Add(r);
        Console.WriteLine($"  run {i + 1,2}: launch to first frame {launchToFrame,7:F1} ms (the program's own count from process start: {reported?.ToString("F1", CultureInfo.InvariantCulture) ?? "-"} ms)");
    }
    Console.WriteLine($"First frame, launch to presented: median {Median(outside):F1} ms, max {outside.Max():F1} ms (target 1500 ms)");
    if (inside.Count > 0) Console.WriteLine($"First frame, the program's own count:  median {Median(inside):F1} ms, max {inside.Max():F1} ms");

    foreach (var scene in new[] { "TitleScene", "MainScene", "DesktopTestCard" })
    {
        Run(new[] { "--scene", scene, "--frames", "600" }, display, out var stderr);
        var line = stderr.Split('\n').LastOrDefault(l => l.Contains("Renderer:", StringComparison.Ordinal));
        Console.WriteLine($"{scene,-16} {line?[(line.IndexOf("Renderer:", StringComparison.Ordinal) + 10)..].Trim() ?? "no figures"}");
    }
    return outside.Count > 0 && Median(outside) <= 1500 ? 0 : 1;
}
finally
{
    if (xvfb != null && !xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(); }
    xvfb?.Dispose();
}

(double launchToFrame, double? reported) Run(string[] extra, string disp, out string stderr)
{
    var data = Path.Combine(Path.GetTempPath(), "portemina-bench-" + Guid.NewGuid().ToString("N"));
    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(data);
    foreach (var a in extra) psi.ArgumentList.Add(a);
    psi.Environment["DISPLAY"] = disp;
    psi.Environment["PORTEMINA_REPORT_FIRST_FRAME"] = "1";
    psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
    double first = double.NaN;
    double? reported = null;
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEndAsync();
    var output = new System.Text.StringBuilder();
    string? line;
    while ((line = p.StandardOutput.ReadLine()) != null)
    {
        output.AppendLine(line);
        if (!line.StartsWith("first-frame-ms ", StringComparison.Ordinal)) continue;
        first = sw.Elapsed.TotalMilliseconds;
        reported = double.Parse(line["first-frame-ms ".Length..], CultureInfo.InvariantCulture);
    }
    if (!p.WaitForExit(60_000)) p.Kill(true);
    stderr = err.Result;
    try { Directory.Delete(data, true); } catch (IOException) { }
    if (double.IsNaN(first))
        throw new InvalidOperationException($"the program drew no frame (exit code {p.ExitCode}):\n{output}{stderr}");
    return (first, reported);
}

static double Median(List<double> xs)
{
    var s = xs.OrderBy(x => x).ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

static string FindRepo()
{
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
            p = Process.Start(new ProcessStartInfo("Xvfb", new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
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
