using System.Reflection;
using Portemina.Game.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>
/// What the story movies read and write on the battle and the home hub: the player's movie and life flags, the
/// enemy director's restart and invincibility, the battle's score, finish flag and end calls, the flags the
/// battle shares with the story, and the hub's game start. The hub's flag is reached by its class and member
/// name, so the movies build and run whether or not the hub is part of the game yet; while it is missing, the
/// flag is kept here, per game.
/// </summary>
public static class BattleBridge
{
    sealed class Fallback { public bool PlayGame; }

    static readonly Lazy<MemberInfo?> HubPlayGame = new(() =>
    {
        var t = typeof(BattleBridge).Assembly.GetTypes().FirstOrDefault(x => x.Name == "HomeSceneManager");
        return t == null ? null
            : (MemberInfo?)t.GetProperty("PlayGame", BindingFlags.Public | BindingFlags.Static) ?? t.GetField("PlayGame", BindingFlags.Public | BindingFlags.Static);
    });

    public static bool ONMOVIE { get => PlayerManager.ONMOVIE; set => PlayerManager.ONMOVIE = value; }
    public static bool alive { get => PlayerManager.alive; set => PlayerManager.alive = value; }
    public static bool change { get => PlayerManager.change; set => PlayerManager.change = value; }
    public static bool restart { get => EnemyManager.restart; set => EnemyManager.restart = value; }
    public static bool Muteki { get => EnemyManager.Muteki; set => EnemyManager.Muteki = value; }
    public static int score { get => GameManager.score; set => GameManager.score = value; }
    public static bool replay { get => BattleLinks.Current.replay; set => BattleLinks.Current.replay = value; }
    public static bool miss { get => BattleLinks.Current.miss; set => BattleLinks.Current.miss = value; }

    /// <summary>`PlayGame` of the home hub: a game start was asked for there.</summary>
    public static bool PlayGame
    {
        get => HubPlayGame.Value switch
        {
            PropertyInfo p => p.GetValue(null) is true,
            FieldInfo f => f.GetValue(null) is true,
            _ => GameWorld.Current.Statics<Fallback>().PlayGame,
        };
        set
        {
            switch (HubPlayGame.Value)
            {
                case PropertyInfo p when p.CanWrite: p.SetValue(null, value); break;
                case FieldInfo f: f.SetValue(null, value); break;
                default: GameWorld.Current.Statics<Fallback>().PlayGame = value; break;
            }
        }
    }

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
        else Presentation.FadeManager.FadeOut(28);
    }

    public static void GameOver(GameManager? gameManager) => gameManager?.GameOver();
}
