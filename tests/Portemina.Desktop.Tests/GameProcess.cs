using System.Diagnostics;

namespace Portemina.Desktop.Tests;

/// <summary>The game as a program of its own, started the way a player or a script starts it.</summary>
public sealed class GameProcess : IDisposable
{
    readonly Process _process;
    readonly System.Text.StringBuilder _stderr = new();

    public GameProcess(params string[] args) : this(new Dictionary<string, string>(), args) { }

    /// <summary>The game with these environment variables set besides this process's own.</summary>
    public GameProcess(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Portemina.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        _process = Process.Start(psi)!;
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public int Pid => _process.Id;

    public string StandardError { get { lock (_stderr) return _stderr.ToString(); } }

    /// <summary>Waits until the game has written <paramref name="text"/> on standard error.</summary>
    public async Task WaitForAsync(string text)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (!StandardError.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited) throw new InvalidOperationException($"the game ended before saying '{text}':\n{StandardError}");
            await Task.Delay(20, limit.Token);
        }
    }

    public async Task<int> ExitAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await _process.WaitForExitAsync(limit.Token);
        return _process.ExitCode;
    }

    /// <summary>Ends the game the way a crash does: no saving, no clean-up.</summary>
    public async Task CrashAsync()
    {
        _process.Kill();
        await ExitAsync();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}
