using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;

namespace Portemina.Server.Tests;

/// <summary>The standalone server started as its own process, the way an operator starts it.</summary>
public sealed partial class ServerHostingTests
{
    /// <summary>A server process with a clean environment of its own; it is killed when the test ends.</summary>
    private sealed class ServerProcess : IDisposable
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

        public void Dispose()
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
            _process.Dispose();
        }

        private void Keep(string? line)
        {
            if (line is null)
                return;
            lock (_output)
                _output.Add(line);
        }
    }

    [GeneratedRegex(@"Listening on (http://[^\s,""]+)")]
    private static partial Regex ListeningLine();

    public static readonly TheoryData<string, string[], Dictionary<string, string>, string> Addresses = new()
    {
        { "--urls", ["--urls", "http://127.0.0.1:0"], new(), "Production" },
        { "ASPNETCORE_URLS", [], new() { ["ASPNETCORE_URLS"] = "http://127.0.0.1:0" }, "Production" },
        { "Kestrel section", [], new() { ["Kestrel__Endpoints__Main__Url"] = "http://127.0.0.1:0", ["ASPNETCORE_ENVIRONMENT"] = "Development" }, "Development" },
        { "--urls over the older setting", ["--urls", "http://127.0.0.1:0", "--Portemina:Urls=http://127.0.0.1:1"], new(), "Production" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public async Task TheServerListensWhereItIsToldTheStandardWay(string way, string[] args, Dictionary<string, string> environment, string hostingEnvironment)
    {
        environment["Portemina__DataFolder"] = TestServices.TempFolder();
        using var server = new ServerProcess(args, environment, TestServices.TempFolder());

        var url = await server.ListeningAsync();

        Assert.True(url.Host == "127.0.0.1" && url.Port is not (0 or 1 or 5170), way + ": " + url);
        using var http = new HttpClient { BaseAddress = url };
        Assert.Equal("ok", await http.GetStringAsync("/health"));
        string output = server.Output;
        Assert.Contains($"starting ({hostingEnvironment})", output, StringComparison.Ordinal);
        Assert.Contains("Hosting environment: " + hostingEnvironment, output, StringComparison.Ordinal);
        // where it keeps its files comes before anything else it says
        Assert.StartsWith("info: Portemina.Server", output, StringComparison.Ordinal);
    }

    public static readonly TheoryData<Dictionary<string, string?>, bool> Settings = new()
    {
        { new(), false },
        { new() { ["urls"] = "http://0.0.0.0:80" }, true },
        { new() { ["http_ports"] = "8080" }, true },
        { new() { ["Kestrel:Endpoints:Main:Url"] = "http://[::1]:6000" }, true },
        { new() { ["Portemina:Urls"] = "http://127.0.0.1:5300" }, false },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void WithoutAStandardAddressTheServerTakesItsOwn(Dictionary<string, string?> settings, bool standard)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();

        Assert.Equal(standard, ServerHosting.NamesAddress(configuration));
        Assert.Equal(settings.GetValueOrDefault("Portemina:Urls") ?? ServerOptions.DefaultUrl, ServerHosting.FallbackUrls(configuration));
    }

    [Fact]
    public async Task DotnetRunFromTheSourceTreeIsProductionAndKeepsItsFilesOutOfTheTree()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Portemina.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no source tree above the tests");
        string home = TestServices.TempFolder();
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        using var server = new ServerProcess(["--urls", "http://127.0.0.1:0"], new() { ["XDG_DATA_HOME"] = home }, root,
            ["run", "--no-build", "-c", configuration, "--project", Path.Combine("src", "Portemina.Server"), "--"]);

        await server.ListeningAsync();

        Assert.Contains("Hosting environment: Production", server.Output, StringComparison.Ordinal);
        Assert.Contains("data folder " + Path.Combine(home, "portemina-server"), server.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ItsFilesGoToThePerUserDataFolderAndItSaysSo()
    {
        if (!OperatingSystem.IsLinux())
            return;
        string home = TestServices.TempFolder();
        string workingFolder = TestServices.TempFolder();
        using var server = new ServerProcess(["--urls", "http://127.0.0.1:0"], new() { ["XDG_DATA_HOME"] = home, ["Logging__Console__FormatterName"] = "json" }, workingFolder);

        await server.ListeningAsync();

        string folder = Path.Combine(home, "portemina-server");
        Assert.True(File.Exists(Path.Combine(folder, "records.db")), server.Output);
        Assert.Empty(Directory.GetFileSystemEntries(workingFolder));
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "data", "records.db")));
        // the log, as JSON lines, names the folder in a field of its own
        var first = System.Text.Json.JsonDocument.Parse(server.Output.Split('\n')[0]).RootElement;
        Assert.Equal(folder, first.GetProperty("State").GetProperty("DataFolder").GetString());
    }
}
