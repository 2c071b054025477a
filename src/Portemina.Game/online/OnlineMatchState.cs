using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The state of one online match that outlives the scene changes from the lobby to the duel to the result:
/// both record ids and avatars, both players' hit points at the end, the last figure pictures and the turn count.
/// One copy per game.
/// </summary>
public sealed class OnlineMatchState
{
    public int userId, rivalId;
    public string userAvatar = "", rivalAvatar = "";
    /// <summary>The maxima at the start, the hit points at the end; a <see cref="userLife"/> other than 0 is a win.</summary>
    public float userLife, rivalLife;
    public Sprite? displayed, rivalDisplayed;
    /// <summary>The turns completed.</summary>
    public int score;

    public static OnlineMatchState Current => GameWorld.Current.Statics<OnlineMatchState>();
}
