using Portemina.Game.Platform;
using Portemina.Game.Tests.Support;
using Portemina.Server;

namespace Portemina.Game.Tests.Platform;

/// <summary>Where a game looks for its online service: the set address, else the machine's own service at the local address.</summary>
public sealed class OnlineEndpointTests
{
    [Theory]
    [InlineData("set", "", "the set address")]
    [InlineData("", "answering", "the local address")]
    [InlineData("", "silent", "online: no service answers on {silent} and none is set")]
    [InlineData("", "not an address", "online: the LocalServiceUrl setting 'not an address' is not an address")]
    [InlineData("not an address", "answering", "online: the ServerUrl setting 'not an address' is not an address")]
    public async Task A_game_reaches_the_set_service_or_else_the_one_answering_at_its_local_address(string serverUrl, string local, string expected)
    {
        string folder = Path.Combine(Path.GetTempPath(), "portemina-endpoint-" + Guid.NewGuid().ToString("N"));
        try
        {
            await Resolves(folder, serverUrl, local, expected);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static async Task Resolves(string folder, string serverUrl, string local, string expected)
    {
        await using var server = await PorteminaServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", AppId = GameSettings.DefaultValues["AppId"], DataFolder = Path.Combine(folder, "server"), VerboseLog = false,
        });
        var settings = TestSettings.Defaults();
        var set = new Uri("http://127.0.0.1:1/");
        settings["ServerUrl"] = serverUrl == "set" ? set.ToString() : serverUrl;
        settings["LocalServiceUrl"] = local switch
        {
            "answering" => server.Url.ToString(),
            "silent" => TestSettings.NoService.ToString(),
            _ => local,
        };
        var log = new List<string>();
        var found = await new OnlineEndpoint(settings, folder, log.Add).Resolve();
        switch (expected)
        {
            case "the set address": Assert.Equal(set, found); break;
            case "the local address": Assert.Equal(server.Url, found); break;
            default:
                Assert.Null(found);
                Assert.Equal(expected.Replace("{silent}", TestSettings.NoService.ToString(), StringComparison.Ordinal), Assert.Single(log));
                break;
        }
    }
}
