using Portemina.Game.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>
/// What the story movies read and write on the battle and the home hub: the player's movie and life flags, the
/// enemy director's restart and invincibility, the battle's score, finish flag and end calls, the flags the
/// battle shares with the story, and the hub's game start.
/// </summary>
public static class BattleBridge
{
    public static bool ONMOVIE { get => PlayerManager.ONMOVIE; set => PlayerManager.ONMOVIE = value; }
    public static bool alive { get => PlayerManager.alive; set => PlayerManager.alive = value; }
    public static bool change { get => PlayerManager.change; set => PlayerManager.change = value; }
    public static bool restart { get => EnemyManager.restart; set => EnemyManager.restart = value; }
    public static bool Muteki { get => EnemyManager.Muteki; set => EnemyManager.Muteki = value; }
    public static int score { get => GameManager.score; set => GameManager.score = value; }
    public static bool replay { get => BattleLinks.Current.replay; set => BattleLinks.Current.replay = value; }
    public static bool miss { get => BattleLinks.Current.miss; set => BattleLinks.Current.miss = value; }

    public static bool PlayGame { get => Hub.HomeSceneManager.PlayGame; set => Hub.HomeSceneManager.PlayGame = value; }

    /// <summary>The battle controller on the object "GameManager", or null outside a battle.</summary>
    public static GameManager? FindGameManager(GameWorld world) => world.Find("GameManager")?.GetComponent<GameManager>();

    public static void SetFinish(GameManager? gameManager, bool value)
    {
        if (gameManager != null) gameManager.finish = value;
    }

    /// <summary>The section is over (code 28); played without a battle, the fade runs all the same.</summary>
    public static void GameClear(GameManager? gameManager)
    {
        if (gameManager != null) gameManager.GameClear();
        else Presentation.FadeManager.FadeOut(Presentation.FadeCodes.ClearPicture);
    }

    public static void GameOver(GameManager? gameManager) => gameManager?.GameOver();
}
