namespace Portemina.Game.Platform;

public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

public sealed record ScheduledNotification(string ChannelId, string Title, string Body, string SmallIcon, string LargeIcon, DateTime FireTime);

/// <summary>The local notification scheduler: register a channel, schedule a notification at a local time.</summary>
public interface INotificationScheduler
{
    void RegisterChannel(NotificationChannel channel);
    void Schedule(ScheduledNotification notification);
    IReadOnlyList<ScheduledNotification> Pending { get; }
    /// <summary>Takes the reminders whose time has come (shown when the game starts, and by the desktop's notifier).</summary>
    IReadOnlyList<ScheduledNotification> TakeDue(DateTime now);
}
