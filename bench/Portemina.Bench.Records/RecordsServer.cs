using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Portemina.Bench.Records;

/// <summary>The standalone server in a process of its own, with its production settings (the per-address registration limit lifted), on a free loopback port.</summary>
internal sealed class RecordsServer : IAsyncDisposable
{
    private readonly Process _process;

    private RecordsServer(Process process, Uri url)
    {
        _process = process;
        Url = url;
    }

    public Uri Url { get; }

    public static async Task<RecordsServer> StartAsync(string dataFolder, string? postgres)
    {
        int port;
        // Binding to port 0 lets the system choose a free port; the probe is closed before the
        // server starts so that the server can bind it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var url = new Uri($"http://127.0.0.1:{port}/");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = dataFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // A full path is needed because the working directory is the data folder, not the bench's
        // own output folder.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Portemina.Server.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add(url.ToString().TrimEnd('/'));
        // the server's own GC settings (server GC, as published), whatever the bench itself runs with
        start.Environment.Remove("DOTNET_gcServer");
        start.Environment.Remove("DOTNET_GCHeapCount");
        // In .NET configuration a double underscore in a variable's name separates sections, so
        // this sets Portemina:DataFolder.
        start.Environment["Portemina__DataFolder"] = dataFolder;
        // the bench registers from one address far past what one player would
        start.Environment["Portemina__RegistrationsPerMinute"] = "0";
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        if (postgres is not null)
            start.Environment["Portemina__PostgresConnection"] = postgres;
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        // Redirected output must be read all the time, or a full pipe would block the server. It
        // goes to standard error, which keeps the results on standard output apart.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(1) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            // A refused connection gives HttpRequestException and the one-second timeout
            // TaskCanceledException; both mean not ready yet. Only an exited process or the 60 s
            // deadline ends the wait with an error.
            try
            {
                using var r = await http.GetAsync("/health");
                if (r.IsSuccessStatusCode)
                    break;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            if (process.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException("the server process did not start");
            await Task.Delay(100);
        }
        return new RecordsServer(process, url);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
