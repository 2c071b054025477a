using Portemina.Online.Client;

namespace Portemina.Game.Platform;

/// <summary>
/// Finds the online service: the "ServerUrl" setting when it is set; otherwise the "LocalServiceUrl" address
/// (loopback port 5170 by default) when a service answers there; otherwise one hosted inside this program on that
/// address. Resolved once, off the frame thread, when something first needs the service.
/// </summary>
public sealed class OnlineEndpoint(GameSettings settings, string dataFolder, Action<string> log)
{
    Task<Uri?>? _resolving;

    public string AppId => settings["AppId"];
    public string RecordKeyPath => Path.Combine(dataFolder, "record-key.json");

    /// <summary>The service's address, or null when there is none to reach.</summary>
    public Task<Uri?> Resolve() => _resolving ??= Task.Run(ResolveAsync);

    async Task<Uri?> ResolveAsync()
    {
        var configured = settings["ServerUrl"];
        if (!string.IsNullOrWhiteSpace(configured)) return Address("ServerUrl", configured);
        if (Address("LocalServiceUrl", settings["LocalServiceUrl"]) is not { } local) return null;
        if (await ServiceProbe.IsAnsweringAsync(local, TimeSpan.FromSeconds(1)).ConfigureAwait(false)) return local;
        if (OnlineHosting.Provider is not { } hosting)
        {
            log("online: no service answers on " + local + " and none is set");
            return null;
        }
        try
        {
            return await hosting.StartAsync(local, AppId, Path.Combine(dataFolder, "server"), log).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException or AggregateException)
        {
            // another window may have taken the address a moment before us
            log("online: hosting the service failed: " + e.Message);
            return await ServiceProbe.IsAnsweringAsync(local, TimeSpan.FromSeconds(1)).ConfigureAwait(false) ? local : null;
        }
    }

    Uri? Address(string key, string text)
    {
        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var url)) return url;
        log($"online: the {key} setting '{text}' is not an address");
        return null;
    }

    public OnlineSettings SettingsFor(Uri url) => new() { ServerUrl = url, AppId = AppId, RecordKeyPath = RecordKeyPath };
}
