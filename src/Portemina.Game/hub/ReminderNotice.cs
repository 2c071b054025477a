using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>
/// Shows the reminders whose time has come since the game last ran: a banner on the home screen, and each one
/// through the desktop's notifier. A reminder is shown once.
/// </summary>
public sealed class ReminderNotice : Component
{
    public const float ShowSeconds = 6f;
    public Text? label;

    protected override void Start()
    {
        var scheduler = GameContext.Current.Services.Notifications;
        var due = scheduler?.TakeDue(World.Host.Now) ?? Array.Empty<Platform.ScheduledNotification>();
        foreach (var n in due) World.Host.Notify(n.Title, n.Body);
        if (due.Count == 0 || label == null) { gameObject.SetActive(false); return; }
        label.richText = false;
        label.text = string.Join("\n", due.Select(n => n.Body).Distinct());
        Invoke(nameof(Hide), ShowSeconds);
    }

    public void Hide() => gameObject.SetActive(false);
}
