using Portemina.Game.Platform;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>Schedules the game's local reminders on its one channel.</summary>
public static class LocalNotificationWrapper
{
    public const string ChannelId = "channelId";
    public const string SmallIcon = "icon_0", LargeIcon = "icon_1";

    sealed class Shared { public bool isInitialized; }
    static Shared S => GameWorld.Current.Statics<Shared>();
    public static bool isInitialized { get => S.isInitialized; private set => S.isInitialized = value; }

    /// <summary>Schedules one reminder <paramref name="afterSec"/> seconds from now; the channel is registered on the first call.</summary>
    public static void ReserveNotification(string title, string body, int afterSec)
    {
        var world = GameWorld.Current;
        var scheduler = GameContext.Current.Services.Notifications;
        if (scheduler == null) { world.Log("Reminders: no scheduler on this machine"); return; }
        if (!isInitialized)
        {
            isInitialized = true;
            scheduler.RegisterChannel(new NotificationChannel(ChannelId, "Default ChannelName", "Channel Description", 4));
        }
        scheduler.Schedule(new ScheduledNotification(ChannelId, title, body, SmallIcon, LargeIcon, world.Host.Now.AddSeconds(afterSec)));
    }
}
