using System.Net.Http.Json;
using Portemina.Desktop;
using Portemina.Online.Contract;

namespace Portemina.Desktop.Tests;

public class InProcessServerHostingTests
{
    [Fact]
    public async Task The_hosted_service_keeps_its_files_in_the_games_folder_and_its_own_address_whatever_the_environment_says()
    {
        string folder = Path.Combine(Path.GetTempPath(), "portemina-hosted-" + Guid.NewGuid().ToString("N"), "server");
        string? urls = Environment.GetEnvironmentVariable("ASPNETCORE_URLS");
        // a standalone server's settings left in the player's environment must not move the game's own service
        Environment.SetEnvironmentVariable("ASPNETCORE_URLS", "http://127.0.0.1:1");
        Environment.SetEnvironmentVariable("Kestrel__Endpoints__Main__Url", "http://127.0.0.1:2");
        Uri first, again;
        var hosting = new InProcessServerHosting();
        var address = new Uri("http://127.0.0.1:0/");
        try
        {
            first = await hosting.StartAsync(address, Portemina.Server.ServerOptions.DefaultAppId, folder, _ => { });
            again = await hosting.StartAsync(address, Portemina.Server.ServerOptions.DefaultAppId, folder, _ => { });
        }
        finally
        {
            Environment.SetEnvironmentVariable("ASPNETCORE_URLS", urls);
            Environment.SetEnvironmentVariable("Kestrel__Endpoints__Main__Url", null);
        }

        Assert.Equal(first, again);
        Assert.True(first.Port is not (0 or 1 or 2 or 5170), first.ToString());
        using var http = new HttpClient { BaseAddress = first };
        using var created = await http.PostAsJsonAsync(RecordsPaths.Create(UserClass.Name), new { values = new { username = "Mina" } });
        Assert.Equal(1, (await created.Content.ReadFromJsonAsync<CreateAnswerDto>())!.Id);
        Assert.True(File.Exists(Path.Combine(folder, "records.db")));
    }

    [Fact]
    public void The_game_and_a_standalone_server_agree_on_the_app_id_unless_told_otherwise() =>
        Assert.Equal(Portemina.Server.ServerOptions.DefaultAppId, Portemina.Game.Platform.GameSettings.DefaultValues["AppId"]);
}
