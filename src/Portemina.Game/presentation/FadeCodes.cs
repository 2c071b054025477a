namespace Portemina.Game.Presentation;

/// <summary>
/// The codes <see cref="FadeManager.FadeOut"/> takes. Most are the build index of the scene loaded alone once the
/// screen is white; <see cref="GameOver"/>, <see cref="EndlessResult"/> and <see cref="GameOverAfterEnding"/> add a
/// result over the battle, and <see cref="OnlineResult"/> waits two seconds first.
/// </summary>
public static class FadeCodes
{
    /// <summary>The home hub "MainScene".</summary>
    public const int Home = 3;
    /// <summary>The battle "GameScene", after a section's intro movie.</summary>
    public const int Battle = 4;
    /// <summary>The game-over screen "EndScene" (build index 5), added over the lost story battle.</summary>
    public const int GameOver = 5;
    /// <summary>The movie gallery "MovieScene", after a movie played from it.</summary>
    public const int Gallery = 7;
    /// <summary>The online result, two seconds after the screen is white.</summary>
    public const int OnlineResult = 13;
    /// <summary>The first run's next step after the opening movie.</summary>
    public const int FirstRunNext = 14;
    /// <summary>The clear picture of a cleared section.</summary>
    public const int ClearPicture = 28;
    /// <summary>The clear screen that follows the clear picture.</summary>
    public const int ClearScreen = 29;
    /// <summary>The endless result "EndLessEndScene", added over the battle.</summary>
    public const int EndlessResult = 30;
    /// <summary>The game-over screen "EndScene", added by name over the battle lost after the failure ending.</summary>
    public const int GameOverAfterEnding = 77;
}
