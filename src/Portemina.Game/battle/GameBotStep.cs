using Portemina.Game.Platform;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>
/// The bot in the battle. During the answer phase: perfect presses the called sequence, one press every 0.25 s
/// (the stage's special button when it is shown, else the centre one); human presses it with a person's timing and
/// now and then a slip to another shown button (<see cref="HumanHand"/>); random presses any shown answer button;
/// idle presses nothing and lets the countdown answer.
/// </summary>
public sealed class GameBotStep : IBotStep
{
    public string Scene => "GameScene";

    static readonly string[] Buttons = { "buttoncenter", "buttonright", "buttonleft", "buttonjump", "buttonpan", "buttontuno" };

    public void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        var hand = bot.State<HumanHand>();
        if (mode == BotMode.Idle || !PlayerManager.isplayertrun) { hand.Rest(); return; }
        var pm = world.Find("Players")?.GetComponent<PlayerManager>();
        var attacks = pm?.enemyManager?.stinglistAttack;
        if (pm == null || attacks == null || pm.stinglist.Count >= attacks.Count) return;
        if (mode == BotMode.Human && !hand.Ready(bot)) return;

        int next = pm.stinglist.Count;
        var button = mode switch
        {
            BotMode.Perfect => ButtonFor(attacks[next]),
            BotMode.Human when !HumanHand.Slips(bot, next) => ButtonFor(attacks[next]),
            _ => AnyShown(world, bot),
        };
        if (button == null) return;
        if (!bot.TapIfShown(button) && !bot.TapIfShown("buttoncenter")) return;
        if (mode == BotMode.Human) HumanHand.Pressed(bot);
        else bot.Wait(0.25f);
    }

    // the button names are made once: the bot presses several times a turn
    static readonly Dictionary<string, string> ButtonOfToken = Buttons.ToDictionary(b => b["button".Length..], StringComparer.Ordinal);

    static string ButtonFor(string token) => ButtonOfToken.TryGetValue(token, out var b) ? b : "button" + token;

    /// <summary>One of the answer buttons on screen, drawn at random; null when none is shown.</summary>
    static string? AnyShown(GameWorld world, BotDriver bot)
    {
        int shown = 0;
        foreach (var b in Buttons)
            if (world.Find(b) != null) shown++;
        if (shown == 0) return null;
        int pick = bot.Choose(0, shown);
        foreach (var b in Buttons)
            if (world.Find(b) != null && pick-- == 0) return b;
        return null;
    }
}
