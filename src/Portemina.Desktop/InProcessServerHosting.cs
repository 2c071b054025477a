using Portemina.Game.Platform;
using Portemina.Server;

namespace Portemina.Desktop;

/// <summary>
/// Hosts the online service inside the program on the game's local address, once per process, so that two windows
/// on one machine meet without a separate server. Its files stay in the folder the game gives it, whatever the
/// environment says. It stops with the program.
/// </summary>
public sealed class InProcessServerHosting : IOnlineHosting
{
    readonly object _gate = new();
    Task<RunningServer>? _running;

    public async Task<Uri> StartAsync(Uri address, string appId, string dataFolder, Action<string> log)
    {
        Task<RunningServer> running;
        lock (_gate)
            running = _running ??= PorteminaServer.StartAsync(new ServerOptions
            {
                Urls = address.GetLeftPart(UriPartial.Authority), AppId = appId, DataFolder = dataFolder, VerboseLog = false,
            });
        var server = await running.ConfigureAwait(false);
        log("online: hosting the online service at " + server.Url);
        return server.Url;
    }
}
