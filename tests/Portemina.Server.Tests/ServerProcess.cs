using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Portemina.Server.Tests;

/// <summary>A server process with a clean environment of its own; it is killed when the test ends.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = [];

    /// <summary>Runs the built program (dotnet Portemina.Server.dll …), or with dotnet's own arguments before it (dotnet run …).</summary>
    public ServerProcess(string[] args, Dictionary<string, string> environment, string workingFolder, string[]? dotnetArgs = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in dotnetArgs ?? [Path.Combine(AppContext.BaseDirectory, "Portemina.Server.dll")])
            start.ArgumentList.Add(a);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var name in start.Environment.Keys.ToArray())
        {
            if (name.StartsWith("ASPNETCORE_", StringComparison.OrdinalIgnoreCase) || name.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase)
                || name.StartsWith("Portemina__", StringComparison.OrdinalIgnoreCase) || name.StartsWith("Kestrel__", StringComparison.OrdinalIgnoreCase)
                || name.StartsWith("Logging__", StringComparison.OrdinalIgnoreCase))
                start.Environment.Remove(name);
        }
        string home = TestServices.TempFolder();
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// The standalone server on a free loopback port, with the tests' app id, a data folder of its own and every test
    /// client's one address let in, and these settings besides (environment variables).
    /// </summary>
    public static ServerProcess Standalone(Dictionary<string, string>? settings = null)
    {
        var environment = new Dictionary<string, string>
        {
            ["Portemina__AppId"] = TestServices.AppId,
            ["Portemina__DataFolder"] = TestServices.TempFolder(),
            ["Portemina__Realtime__ConnectionsPerAddress"] = "10000",
        };
        foreach (var (name, value) in settings ?? [])
            environment[name] = value;
        return new ServerProcess(["--urls", "http://127.0.0.1:0"], environment, TestServices.TempFolder());
    }

    public string Output
    {
        get
        {
            lock (_output)
                return string.Join('\n', _output);
        }
    }

    /// <summary>The address it says it listens on, once it says so.</summary>
    public async Task<Uri> ListeningAsync()
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            if (ListeningLine().Match(Output) is { Success: true } m)
                return new Uri(m.Groups[1].Value);
            await Task.Delay(50);
        }
        throw new TimeoutException("the server never said where it listens:\n" + Output);
    }

    public int Id => _process.Id;

    /// <summary>Sends it a signal by name ("TERM", "KILL", "STOP", …).</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        if (kill.ExitCode != 0)
            throw new InvalidOperationException("kill -" + name + " failed");
    }

    /// <summary>Its exit code once it has exited within the time, else null.</summary>
    public async Task<int?> ExitedWithinAsync(TimeSpan time)
    {
        using var cut = new CancellationTokenSource(time);
        try
        {
            await _process.WaitForExitAsync(cut.Token);
            return _process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>Kills the process at once (SIGKILL): nothing of it runs after, nothing is cleaned up.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private void Keep(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.Add(line);
    }

    [GeneratedRegex(@"Listening on (http://[^\s,""]+)")]
    private static partial Regex ListeningLine();
}
