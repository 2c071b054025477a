/*
 * Starts the server program on a loopback port, waits until it answers, and kills it on disposal.
 * StartAsync is the only way to get an instance, so whoever holds one has a server that has
 * answered at Url. The caller owns the process and must dispose it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Portemina.Online.Client;

namespace Portemina.Bench.Server;

/// <summary>The service in a process of its own (as it runs in production), on a free loopback port.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri url)
    {
        _process = process;
        Url = url;
    }

    public Uri Url { get; }

    public static async Task<ServerProcess> StartAsync(string appId)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            // Port 0 lets the system pick a free port; the listener closes with this block so that
            // the server can bind it.
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var url = new Uri($"http://127.0.0.1:{port}/");
        var start = new ProcessStartInfo("dotnet", Path.Combine(AppContext.BaseDirectory, "Portemina.Server.dll"))
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["Portemina__Urls"] = url.ToString().TrimEnd('/');
        start.Environment["Portemina__AppId"] = appId;
        // A new folder for each start, so no data of an earlier run is loaded.
        start.Environment["Portemina__DataFolder"] = Path.Combine(Path.GetTempPath(), "portemina-bench", Guid.NewGuid().ToString("N"));
        start.Environment["Portemina__VerboseLog"] = "false";
        // Workstation GC unless BENCH_SERVER_GC says otherwise.
        start.Environment["DOTNET_gcServer"] = Environment.GetEnvironmentVariable("BENCH_SERVER_GC") ?? "0";
        var process = Process.Start(start)!;
        // Standard output is read and dropped, because a full pipe would block the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!await ServiceProbe.IsAnsweringAsync(url, TimeSpan.FromSeconds(1)))
        {
            // Gives up when the process has ended or 30 seconds have passed.
            if (process.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException("the server process did not start");
            await Task.Delay(100);
        }
        return new ServerProcess(process, url);
    }

    public async ValueTask DisposeAsync()
    {
        // Killing comes first, since the wait below has no time limit.
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
