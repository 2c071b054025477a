using Portemina.Game.Platform;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>
/// The bot in the battle. During the answer phase: perfect presses the called sequence, one press every 0.25 s
/// (the stage's special button when it is shown, else the centre one); random presses any shown answer button;
/// idle presses nothing and lets the countdown answer.
/// </summary>
public sealed class GameBotStep : IBotStep
{
    public string Scene => "GameScene";

    static readonly string[] Buttons = { "buttoncenter", "buttonright", "buttonleft", "buttonjump", "buttonpan", "buttontuno" };

    public void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        if (mode == BotMode.Idle || !PlayerManager.isplayertrun) return;
        var pm = world.Find("Players")?.GetComponent<PlayerManager>();
        var attacks = pm?.enemyManager?.stinglistAttack;
        if (pm == null || attacks == null || pm.stinglist.Count >= attacks.Count) return;

        string button;
        if (mode == BotMode.Perfect) button = "button" + attacks[pm.stinglist.Count];
        else
        {
            var shown = Buttons.Where(b => world.Find(b) != null).ToArray();
            if (shown.Length == 0) return;
            button = shown[bot.Choose(0, shown.Length)];
        }
        if (!bot.TapIfShown(button) && !bot.TapIfShown("buttoncenter")) return;
        bot.Wait(0.25f);
    }
}
