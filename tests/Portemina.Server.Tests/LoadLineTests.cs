using System.Text.RegularExpressions;

namespace Portemina.Server.Tests;

/// <summary>The standalone service's load line, as an operator reads it.</summary>
public sealed partial class LoadLineTests
{
    [GeneratedRegex(@"Load: .* ([0-9.]+) ms in GC pauses, heap (\d+) bytes")]
    private static partial Regex LoadLine();

    [Fact]
    public async Task ItsLoadLineGivesTheHeapBeforeTheFirstCollection()
    {
        // a first generation of 1 GB: an idle service does not collect in its first seconds
        using var server = new ServerProcess(["--urls", "http://127.0.0.1:0", "--Portemina:Realtime:LoadLogInterval=00:00:01"],
            new() { ["Portemina__DataFolder"] = TestServices.TempFolder(), ["DOTNET_GCgen0size"] = "0x40000000", ["DOTNET_GCgen0MaxBudget"] = "0x40000000" },
            TestServices.TempFolder());
        await server.ListeningAsync();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        Match line;
        while (!(line = LoadLine().Match(server.Output)).Success && DateTime.UtcNow < deadline)
            await Task.Delay(50);

        Assert.True(line.Success, server.Output);
        Assert.Equal("0", line.Groups[1].Value); // no collection yet
        Assert.True(long.Parse(line.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 1_000_000, line.Value);
    }
}
