using Portemina.Online.Client;
using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>The hosted services the game reaches, each behind its interface.</summary>
public sealed class GameServices
{
    public required GameSettings Settings { get; init; }
    public required IAttributionService Attribution { get; set; }
    public required IShareSheet Share { get; init; }
    /// <summary>Rewarded video ads (the house-ad player on the desktop).</summary>
    public IRewardedAdService Ads { get; set; } = null!;
    /// <summary>Local reminders (kept in the data folder on the desktop).</summary>
    public INotificationScheduler Notifications { get; set; } = null!;
    /// <summary>The realtime multiplayer service (rooms, remote calls, the observed stream); null: never connected.</summary>
    public IRealtimeService? Realtime { get; set; }
    /// <summary>The backend data store of the players' records; null: every request fails.</summary>
    public IBackendStore? Backend { get; set; }
    /// <summary>The transfer of the progress to another machine; null: not offered (it says the service cannot be reached).</summary>
    public PlayerTransfer? Transfer { get; set; }

    /// <summary>The desktop's own implementations.</summary>
    public static GameServices Desktop(IHost host, GameSettings settings)
    {
        var endpoint = new OnlineEndpoint(settings, host.PersistentDataPath, host.Log);
        return new()
        {
            Settings = settings,
            Attribution = new FileAttributionService(host),
            Share = new DesktopShareSheet(host),
            Ads = new HouseAdService(host, settings),
            Notifications = new FileNotificationScheduler(host),
            Realtime = new OnlineRealtimeService(endpoint, host.Log),
            Backend = new OnlineBackendStore(endpoint, host.Log),
            Transfer = new PlayerTransfer(endpoint, host.PersistentDataPath, host.Log),
        };
    }
}

/// <summary>Connect with the API key; send named events, optionally with a string value. Fire and forget.</summary>
public interface IAttributionService
{
    void Connect(string apiKey);
    void Send(string eventName, string? value = null);
}

/// <summary>Hands a text, a link and an optional picture file to the player's sharing.</summary>
public interface IShareSheet
{
    void Share(string text, string? link, string? imageFile);
    /// <summary>The last short notice to show on screen ("copied …"), for the game to display.</summary>
    string? LastNotice { get; }
}
