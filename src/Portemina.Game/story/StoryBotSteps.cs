/*
 * Plays the title, the movies, the opening pages and the final quiz for an automated player, with
 * one step class per scene. Act picks a named object and taps it through the BotDriver if it is
 * shown. A wait follows only a successful tap, so a call that finds nothing leaves the next one
 * free to try again. The movie and page steps inherit Act from two abstract bases, and most
 * subclasses add just the scene name.
 */
using Portemina.Game.Platform;
using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>The bot on the title: the start button, after a moment.</summary>
public sealed class TitleBotStep : IBotStep
{
    public string Scene => Scenes.SceneNames.Title;

    public void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        // Unscaled time keeps this delay independent of the game's time scale.
        if (world.Time.unscaledTime < 1.5f) return;
        if (bot.TapIfShown("ButtonStart")) bot.Wait(2f);
    }
}

/// <summary>The bot in a movie: a tap on each clip at a viewer's pace, never the skip button.</summary>
public abstract class MovieBotStep : IBotStep
{
    public abstract string Scene { get; }

    public virtual void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        if (bot.TapIfShown(Scenes.MovieScenes.TapAreaName)) bot.Wait(1.2f);
    }
}

/// <summary>
/// These movie steps differ only in the scene name, which is also a key of MovieCatalogue; a
/// renamed scene has to change in both.
/// </summary>
public sealed class OPBot : MovieBotStep { public override string Scene => "OP"; }
public sealed class Story0Scene0Bot : MovieBotStep { public override string Scene => "Story0Scene0"; }
public sealed class Story0Scene4Bot : MovieBotStep { public override string Scene => "Story0Scene4"; }
public sealed class Story0Scene9Bot : MovieBotStep { public override string Scene => "Story0Scene9"; }
public sealed class Story0Scene16Bot : MovieBotStep { public override string Scene => "Story0Scene16"; }
public sealed class Story0Scene26Bot : MovieBotStep { public override string Scene => "Story0Scene26"; }
public sealed class Story0Scene36Bot : MovieBotStep { public override string Scene => "Story0Scene36"; }
public sealed class Story1Scene0Bot : MovieBotStep { public override string Scene => "Story1Scene0"; }
public sealed class Story1Scene11Bot : MovieBotStep { public override string Scene => "Story1Scene11"; }
public sealed class Story1Scene16Bot : MovieBotStep { public override string Scene => "Story1Scene16"; }
public sealed class Story1Scene21Bot : MovieBotStep { public override string Scene => "Story1Scene21"; }
public sealed class Story1Scene31Bot : MovieBotStep { public override string Scene => "Story1Scene31"; }
public sealed class Story1Scene46Bot : MovieBotStep { public override string Scene => "Story1Scene46"; }
public sealed class Story1MissBot : MovieBotStep { public override string Scene => "Story1Miss"; }
public sealed class Story1ClearBot : MovieBotStep { public override string Scene => "Story1Clear"; }
public sealed class StoryLine1Bot : MovieBotStep { public override string Scene => "StoryLine1"; }
public sealed class StoryLine2Bot : MovieBotStep { public override string Scene => "StoryLine2"; }

/// <summary>The how-to-play movie: its clips, then its start button.</summary>
public sealed class HowToPlayBot : MovieBotStep
{
    public override string Scene => Scenes.SceneNames.HowToPlay;

    public override void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        var how = world.FindAnyOfType<VideoChangeScriptHow>();
        // On the last clip, index 2 of 3, only the start button is tried, and the return keeps the
        // bot off the tap area even while that button is not shown. Without the script the step
        // acts as for a plain movie.
        if (how != null && how.nowQuizCount >= how.videoClips.Length - 1)
        {
            if (bot.TapIfShown(Scenes.MovieScenes.StartName)) bot.Wait(2f);
            return;
        }
        base.Act(world, mode, bot);
    }
}

/// <summary>The opening pages: a tap on each; on the how-to-play page, its start button.</summary>
public abstract class OpeningPageBot : IBotStep
{
    public abstract string Scene { get; }

    public void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        // The two touches lead apart on the how-to-play page: its start button goes to the battle,
        // a tap on the screen to SceneNames.Main.
        var name = Scene == TapTransition.HowToPlayPage ? Scenes.MovieScenes.StartName : Scenes.MovieScenes.TapAreaName;
        if (bot.TapIfShown(name)) bot.Wait(1f);
    }
}

public sealed class OpeningFirstBot : OpeningPageBot { public override string Scene => "OpeningSceneFirst"; }
public sealed class OpeningSecondBot : OpeningPageBot { public override string Scene => "OpeningSceneSecond"; }
public sealed class OpeningThirdBot : OpeningPageBot { public override string Scene => "OpeningSceneThird"; }
/// <summary>
/// "Forth", like "Nineth" below, is the spelling TapTransition.NextPage uses, so it cannot be
/// corrected here alone.
/// </summary>
public sealed class OpeningForthBot : OpeningPageBot { public override string Scene => "OpeningSceneForth"; }
public sealed class OpeningFifthBot : OpeningPageBot { public override string Scene => "OpeningSceneFifth"; }
public sealed class OpeningSixthBot : OpeningPageBot { public override string Scene => "OpeningSceneSixth"; }
/// <summary>
/// Despite its name this page comes last, after OpeningSceneNineth; the sixth page leads straight
/// to the eighth.
/// </summary>
public sealed class OpeningSeventhBot : OpeningPageBot { public override string Scene => TapTransition.HowToPlayPage; }
public sealed class OpeningEighthBot : OpeningPageBot { public override string Scene => "OpeningSceneEighth"; }
public sealed class OpeningNinethBot : OpeningPageBot { public override string Scene => "OpeningSceneNineth"; }

/// <summary>The final quiz: the right answer for the perfect bot, a wrong one otherwise.</summary>
public sealed class StoryLastBot : IBotStep
{
    public string Scene => Scenes.SceneNames.StoryLast;

    public void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        // Outside perfect mode, a 0 from Choose picks WrongA and any other result WrongB, drawn
        // again on each call.
        var answer = mode == BotMode.Perfect ? Scenes.StoryLastScene.Right
            : bot.Choose(0, 2) == 0 ? Scenes.StoryLastScene.WrongA : Scenes.StoryLastScene.WrongB;
        // StoryLastManager's white-out takes 100 updates after a wrong answer and 200 after the
        // right one, about 3.3 seconds at 60 updates a second, so this wait outlasts it.
        if (bot.TapIfShown(answer)) bot.Wait(5f);
    }
}
