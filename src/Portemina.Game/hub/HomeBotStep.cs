using Portemina.Game.Platform;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>The bot at home: closes the login bonus, picks a section when none is set, and presses start.</summary>
public sealed class HomeBotStep : IBotStep
{
    public string Scene => Scenes.SceneNames.Main;

    public void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        if (mode == BotMode.Idle) return;
        if (bot.TapIfShown("LoginClose")) { bot.Wait(0.5f); return; }
        int section = world.Store.GetInt("secondLap");
        if (section != 0 && section != 1)
        {
            if (bot.TapIfShown("Stage1")) { bot.Wait(0.5f); return; }
            if (bot.TapIfShown("ButtonStage")) { bot.Wait(0.5f); return; }
        }
        if (bot.TapIfShown("ButtonStart")) bot.Wait(1f);
    }
}
