using Portemina.Game.Presentation;

namespace Portemina.Game.Scenes;

/// <summary>Every scene the game loads, and the build indices the fade codes rely on.</summary>
public static class SceneNames
{
    /// <summary>
    /// These are const because attribute arguments and the switch patterns in FixedIndex accept
    /// only constants.
    /// </summary>
    public const string Title = "TitleScene";
    public const string Main = "MainScene";
    public const string Game = "GameScene";
    public const string End = "EndScene";
    public const string EndLessEnd = "EndLessEndScene";
    public const string ClearImage = "ClearImageScene";
    public const string Clear = "ClearScene";
    public const string Movie = "MovieScene";
    public const string CharacterSelect = "CharacterSelectScene";
    public const string Zukan = "ZukanScene";
    public const string Room = "RoomScene";
    public const string OnlineGame = "OnlineGameScene";
    public const string OnlineEnd = "OnlineEndScene";
    public const string OP = "OP";
    public const string StoryLast = "Story1Last";
    public const string StoryMiss = "Story1Miss";
    public const string StoryClear = "Story1Clear";
    public const string HowToPlay = "HowToPlayScene";
    /// <summary>
    /// The same string as OpeningPages[0], which is how it gets into All; listing it there again
    /// would duplicate it.
    /// </summary>
    public const string FirstRunContinuation = "OpeningSceneFirst";

    /// <summary>
    /// These strings are lookup keys, so their spelling, "Forth" and "Nineth" included, has to
    /// match wherever the scenes are loaded.
    /// </summary>
    public static readonly string[] OpeningPages =
    {
        "OpeningSceneFirst", "OpeningSceneSecond", "OpeningSceneThird", "OpeningSceneForth", "OpeningSceneFifth",
        "OpeningSceneSixth", "OpeningSceneSeventh", "OpeningSceneEighth", "OpeningSceneNineth",
    };

    /// <summary>The section intro movies and the checkpoint movies, "Story" + section + "Scene" + count.</summary>
    public static readonly string[] StoryMovies =
    {
        "Story0Scene0", "Story0Scene4", "Story0Scene9", "Story0Scene16", "Story0Scene26", "Story0Scene36",
        "Story1Scene0", "Story1Scene11", "Story1Scene16", "Story1Scene21", "Story1Scene31", "Story1Scene46",
    };

    public static IEnumerable<string> All =>
        new[] { Title, Main, Game, End, EndLessEnd, ClearImage, Clear, Movie, CharacterSelect, Zukan, Room, OnlineGame, OnlineEnd,
                OP, StoryLast, StoryMiss, StoryClear, HowToPlay, "StoryLine1", "StoryLine2" }
            .Concat(OpeningPages).Concat(StoryMovies);

    /// <summary>The build index a scene must have, or null when any will do.</summary>
    public static int? FixedIndex(string name) => name switch
    {
        Title => 0, // the first scene
        Main => FadeCodes.Home,
        Game => FadeCodes.Battle,
        End => FadeCodes.GameOver,
        Movie => FadeCodes.Gallery,
        OnlineEnd => FadeCodes.OnlineResult,
        FirstRunContinuation => FadeCodes.FirstRunNext,
        ClearImage => FadeCodes.ClearPicture,
        Clear => FadeCodes.ClearScreen,
        _ => null,
    };
}
