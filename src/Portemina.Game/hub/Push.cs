using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>The login reminders, written in the language of the moment they are scheduled.</summary>
public sealed class Push : Component
{
    public const int OneDay = 86400;
    public void PushDay2() => LocalNotificationWrapper.ReserveNotification("", GameText.Get("push.day2"), OneDay);
    public void PushDay3() => LocalNotificationWrapper.ReserveNotification("", GameText.Get("push.day3"), OneDay);
    public void PushDay() => LocalNotificationWrapper.ReserveNotification("", GameText.Get("push.day"), OneDay);
}
