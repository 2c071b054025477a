namespace Portemina.Game.Platform;

/// <summary>
/// Hosts the online service inside the running program, on loopback. The desktop program fills this in
/// (it may reference the server; the game may not), so two windows on one machine meet without set-up.
/// </summary>
public interface IOnlineHosting
{
    /// <summary>Starts the service on <paramref name="address"/> (once per process) and answers the address it listens on.</summary>
    Task<Uri> StartAsync(Uri address, string appId, string dataFolder, Action<string> log);
}

/// <summary>The program's hosting of the service, when it offers one.</summary>
public static class OnlineHosting
{
    /// <summary>Set once by the program before a game starts; null where the program cannot host the service.</summary>
    public static IOnlineHosting? Provider { get; set; }
}
