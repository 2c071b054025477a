using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>
/// The class-wide flags of the screens around the battle that the battle reads and writes: the continue of the
/// game-over screen (`respawn` of EndSceneManager), the story movie's hand-back (`replay` of VideoChangeScript),
/// the final quiz (`miss` of StoryLastManager), the online player (`online` of PlayerManagerOnline), the home
/// hub's last stage choice (`stage1`, `stage2` of HomeSceneManager) and whether the realtime service is connected.
/// Those screens keep their own names for these fields as thin properties over this one per-game copy.
/// </summary>
public sealed class BattleLinks
{
    public bool respawn, replay, miss, online, stage1, stage2;
    /// <summary>Asks the online client whether the realtime service is connected; nothing is by default.</summary>
    public Func<bool> isConnected = static () => false;

    public static BattleLinks Current => GameWorld.Current.Statics<BattleLinks>();
    public static bool Connected => Current.isConnected();
}
