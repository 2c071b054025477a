using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>The login reminders, written in the language of the moment they are scheduled.</summary>
public sealed class Push : Component
{
    public const int OneDay = 86400;
    const string Korean = "오직 피하라", English = "All Clear？";

    public void PushDay2() => LocalNotificationWrapper.ReserveNotification("", LangManager.Pick("2日目のログインボーナスをゲット", English, Korean), OneDay);
    public void PushDay3() => LocalNotificationWrapper.ReserveNotification("", LangManager.Pick("3日目のログインボーナスをゲット", English, Korean), OneDay);
    public void PushDay() => LocalNotificationWrapper.ReserveNotification("", LangManager.Pick("もう全クリアした〜？", English, Korean), OneDay);
}
