using Microsoft.Extensions.Configuration;

namespace Portemina.Server.Tests;

/// <summary>The standalone server started as its own process, the way an operator starts it.</summary>
public sealed class ServerHostingTests
{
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
        Assert.Equal("alive", await http.GetStringAsync("/health"));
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
