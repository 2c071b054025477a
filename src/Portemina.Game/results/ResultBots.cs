using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Results;

/// <summary>The bot's taps wait until the screen has faded in and no house ad covers it.</summary>
internal static class ResultBot
{
    public static bool Settled(GameWorld world) => !FadeManager.isFadeIn && !FadeManager.isFadeOut && world.Find("HouseAd") == null;

    public static bool TapAny(BotDriver bot, params string[] names)
    {
        foreach (var n in names)
            if (bot.TapIfShown(n)) { bot.Wait(0.6f); return true; }
        return false;
    }
}

/// <summary>Game over: close the new-movie notice if it shows, then go home (no continue).</summary>
internal sealed class EndSceneBot : IBotStep
{
    public string Scene => Scenes.SceneNames.End;

    public void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        if (!ResultBot.Settled(world)) return;
        if (ResultBot.TapAny(bot, "MovieCloseButton")) return;
        if (world.Find("NewMovie") == null && world.FindAnyOfType<EndSceneManager>() is { } m && m.IsInvoking(nameof(EndSceneManager.NewMovieOn))) return;
        ResultBot.TapAny(bot, "BackButton");
    }
}

/// <summary>Endless result: close each character notice once its close button shows, then go home.</summary>
internal sealed class EndLessEndBot : IBotStep
{
    public string Scene => Scenes.SceneNames.EndLessEnd;

    public void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        if (!ResultBot.Settled(world)) return;
        if (ResultBot.TapAny(bot, "Chara1Close", "Chara2Close", "Chara3Close")) return;
        if (world.FindAnyOfType<EndLessEndManager>() is { NoticePending: true }) return;
        ResultBot.TapAny(bot, "EndLessBackButton");
    }
}

/// <summary>Clear screen: close the notices as they come, then go home once nothing more is due.</summary>
internal sealed class ClearSceneBot : IBotStep
{
    public string Scene => Scenes.SceneNames.Clear;

    public void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        if (!ResultBot.Settled(world)) return;
        if (ResultBot.TapAny(bot, "Movie5Next", "FirstStageClose", "NewMovieClose", "SecondStageClose")) return;
        if (world.FindAnyOfType<ClearSceneManager>() is { } m
            && (m.IsInvoking(nameof(ClearSceneManager.ClearFiersStage)) || m.IsInvoking(nameof(ClearSceneManager.NewMovieOn))
                || (m.messageon && !m.messageoff))) return;
        ResultBot.TapAny(bot, "ClearBackButton");
    }
}
