using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The bot in the lobby: once the match buttons work, it presses free match, or, given a pass-phrase, opens the
/// friend dialog, types the phrase into its field and decides.
/// </summary>
internal sealed class RoomBotStep : IBotStep
{
    public string Scene => Scenes.SceneNames.Room;

    public void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        var phrase = GameContext.Current.Options.BotRoom;
        if (phrase != null && world.Find("friendDialog") != null)
        {
            EnterPhrase(world, bot, phrase);
            return;
        }
        if (world.Find("roomTop") == null) return;
        if (world.Find("freeBtn")?.GetComponent<Button>() is not { interactable: true }) return;
        bot.TapIfShown(phrase == null ? "freeBtn" : "friendBtn");
        bot.Wait(1f);
    }

    static void EnterPhrase(GameWorld world, BotDriver bot, string phrase)
    {
        if (world.Find("password") is not { } fieldObject || fieldObject.GetComponent<InputField>() is not { } field) return;
        if (field.text == phrase)
        {
            if (bot.TapIfShown("kettei")) bot.Wait(1f);
            return;
        }
        if (!field.isFocused) { bot.Tap(fieldObject); bot.Wait(0.3f); return; }
        if (field.text.Length > 0) world.Input.BackspacePressed();
        else world.Input.TextTyped(phrase);
        bot.Wait(0.1f);
    }
}

/// <summary>
/// The bot in the duel: perfect presses the called sequence, random any lane, idle nothing (the clock then
/// answers "center" for it), human the called sequence with a person's timing and slips (<see cref="HumanHand"/>).
/// It presses whichever answer set this phone shows.
/// </summary>
internal sealed class OnlineGameBotStep : IBotStep
{
    static readonly string[] Lanes = { "left", "center", "right" };

    public string Scene => Scenes.SceneNames.OnlineGame;

    public void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        if (mode == BotMode.Idle) return;
        var pm = world.Find("Players")?.GetComponent<PlayerManagerOnline>();
        var attacks = pm?.enemyManager?.stinglistAttack;
        var hand = bot.State<HumanHand>();
        string set = world.Find("buttoncenter") != null ? "" : world.Find("buttoncenterRival") != null ? "Rival" : "-";
        if (pm == null || attacks == null || set == "-") { hand.Rest(); return; }
        int next = pm.stinglist.Count;
        if (next >= attacks.Count) return;
        if (mode == BotMode.Human && !hand.Ready(bot)) return;
        string lane = mode switch
        {
            BotMode.Perfect => attacks[next],
            BotMode.Human => HumanHand.Slips(bot, next) ? Other(attacks[next], bot) : attacks[next],
            _ => Lanes[bot.Choose(0, 3)],
        };
        if (!bot.TapIfShown("button" + lane + set)) return;
        if (mode == BotMode.Human) HumanHand.Pressed(bot);
        else bot.Wait(0.25f);
    }

    /// <summary>One of the two lanes other than <paramref name="lane"/>.</summary>
    static string Other(string lane, BotDriver bot)
    {
        var others = Lanes.Where(l => l != lane).ToArray();
        return others[bot.Choose(0, others.Length)];
    }
}

/// <summary>The bot on the online result: it looks at the result for a few seconds, as a player would, then returns to the lobby.</summary>
internal sealed class OnlineEndBotStep : IBotStep
{
    public string Scene => Scenes.SceneNames.OnlineEnd;

    public void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        if (FadeManager.isFadeIn || FadeManager.isFadeOut) return;
        if (world.FindAnyOfType<OnlineEndSceneManager>() is { } m && (m.IsInvoking(nameof(OnlineEndSceneManager.GetCoin)) || m.shownSeconds < 4f)) return;
        if (bot.TapIfShown("ReturnButton")) bot.Wait(1f);
    }
}
