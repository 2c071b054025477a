/*
 * Opens the online battle scene offline and calls LifeChange2 on the player manager to see which
 * of the rival's six hearts it fills. The row is read back from the sprite names as a string of F
 * and E.
 */
using Portemina.Game.Battle;
using Portemina.Game.Online;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Online;

/// <summary>The duel's heart rows, on a battle screen opened without a connection.</summary>
public sealed class DuelHeartRowTests
{
    /// <summary>F full, E empty, for hearts 0 to 5 from the left.</summary>
    [Theory]
    [InlineData(2.5f, "EEEEFF")]
    [InlineData(0.5f, "EEEEEE")]
    [InlineData(6f, "FFFFFF")]
    public void Filling_the_full_hearts_sets_only_the_rightmost_whole_hearts_and_leaves_the_rest(float value, string expected)
    {
        using var g = new TempGame("OnlineGameScene");
        g.Game.Step();
        string row = g.Do(() =>
        {
            var pm = g.World.Find("Players")!.GetComponent<PlayerManagerOnline>()!;
            var hearts = Enumerable.Range(0, 6).Select(k => g.World.Find("RivalHearts")!.Find("heart" + k)!.GetComponent<Image>()!).ToArray();
            // All six start empty, so an E marks a heart the call left alone. 2.5 fills two,
            // hearts 4 and 5; 0.5 has no whole heart and fills none.
            foreach (var h in hearts) h.sprite = g.World.Resources.LoadSprite(PlayerManager.EmptyHeart);
            pm.LifeChange2(value);
            return string.Concat(hearts.Select(h => h.sprite?.name switch { "ハート" => 'F', "ハート\uFF12" => 'E', _ => '?' }));
        });
        Assert.Equal(expected, row);
    }
}
