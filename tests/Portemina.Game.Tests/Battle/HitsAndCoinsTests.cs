/*
 * Checks what becomes of a shot: it hits the figure, is dodged for coins, or is wiped by the pan
 * move. FireAt puts the figure in a lane and makes one enemy fire, so most cases need no turn to
 * be played. The hit streak, coins and hit points are static state, which the tests preset through
 * Do and read back after the shot is gone. Loss is followed on to the game-over screen, and the
 * coin payout is also watched in a battle played by the perfect bot.
 */
using System.Numerics;
using Portemina.Game.Battle;
using Portemina.Game.Platform;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Battle;

public class HitsAndCoinsTests
{
    /// <summary>Fires one shot of a skin from an enemy while the figure stands in a lane, before the first turn.</summary>
    static void FireAt(BattleRun b, string enemy, SKINS skin, string lane)
    {
        b.Do(() =>
        {
            b.Pm.Move(lane);
            var e = b.World.Find(enemy)!.GetComponent<EnemyScript>()!;
            // The skin decides the kind of shot and its damage, so it is set before Fire.
            e.skin = skin;
            e.Fire(0);
        });
    }

    [Theory]
    [InlineData("enemy", "center", true)]
    [InlineData("enemyRight", "right", true)]
    [InlineData("enemyLeft", "left", true)]
    [InlineData("enemy", "left", false)]
    [InlineData("enemyRight", "center", false)]
    [InlineData("enemyLeft", "right", false)]
    public void A_shot_hits_the_lane_the_figure_stands_in_and_reaches_a_dodge_zone_in_any_other(string enemy, string lane, bool hits)
    {
        using var b = new BattleRun();
        b.Game.Step();
        // With the streak preset to 4, a dodge must pay 5 coins and leave the streak alone, while
        // a hit must reset it to 0 and pay nothing.
        b.Do(() => { EnemyManager.succesiveAvoid = 4; AvoidScript.coincount = 0; });
        FireAt(b, enemy, SKINS.ASHIGARU, lane);
        Assert.True(b.RunUntil(() => b.World.FindAllWithTag("bullet").Count == 0, 1.5f), "every shot is resolved within the turn's wait");
        Assert.Equal(hits ? 1.5f : 2f, b.Do(() => PlayerManager.hitPoint));
        Assert.Equal(hits ? 0 : 4, b.Do(() => EnemyManager.succesiveAvoid));
        Assert.Equal(hits ? 0 : 5, b.Do(() => AvoidScript.coincount));
    }

    [Theory]
    [InlineData(SKINS.ASHIGARU, 2f, 1.5f, false)]
    [InlineData(SKINS.TANK, 2f, 1.5f, false)]
    [InlineData(SKINS.BABY_DRAGON, 2f, 1f, false)]
    [InlineData(SKINS.DRAGON, 2f, 1f, false)]
    [InlineData(SKINS.BABY_DRAGON, 0.5f, 0f, true)]
    [InlineData(SKINS.KAMI, 1f, 0f, true)]
    public void A_hit_costs_hit_points_by_the_shot_clamped_at_zero_where_the_battle_is_lost(SKINS skin, float before, float after, bool lost)
    {
        using var b = new BattleRun();
        b.Game.Step();
        // Worked case: BABY_DRAGON takes 1 point, so 2 becomes 1, but 0.5 stops at 0 instead of
        // -0.5 and the battle is lost. The streak of 3 is there to show the reset.
        b.Do(() => { PlayerManager.hitPoint = before; EnemyManager.succesiveAvoid = 3; });
        FireAt(b, "enemy", skin, "center");
        Assert.True(b.RunUntil(() => b.World.Find("Explosion") != null, 1.5f));
        Assert.Equal(new Vector3(2, 2, 2), b.Do(() => b.World.Find("Explosion")!.localScale));
        Assert.Equal(0, b.Do(() => EnemyManager.succesiveAvoid));
        // The explosion can be seen before the loss is settled, so one more frame runs before hit
        // points and flags are read.
        b.Game.Step();
        Assert.Equal(after, b.Do(() => PlayerManager.hitPoint));
        Assert.Equal(lost, b.Gm.finish);
        Assert.Equal(!lost, b.Do(() => PlayerManager.alive));
        if (lost)
        {
            Assert.Equal(new[] { PlayerManager.EmptyHeart, PlayerManager.EmptyHeart }, new[] { "heart4", "heart5" }.Select(b.Game.Picture));
            Assert.True(b.RunUntil(() => b.Game.IsLoaded("EndScene"), 2f), "the lost battle fades to the game-over screen");
            // Exactly one copy may be loaded; a loss handled twice would bring in a second one.
            Assert.Equal(1, b.Game.World.Scenes.LoadedScenes.Count(s => s.name == "EndScene"));
        }
    }

    [Fact]
    public void Shots_cannot_touch_the_figure_while_it_is_invincible_and_pay_as_dodges()
    {
        using var b = new BattleRun();
        b.Game.Step();
        b.Do(() => PlayerScript.onjump = true);
        // The flag needs a frame to take effect before the shot is fired.
        b.Game.Step();
        FireAt(b, "enemy", SKINS.DRAGON, "center");
        Assert.True(b.RunUntil(() => b.World.FindAllWithTag("bigFire").Count == 0, 1.5f));
        Assert.Equal(2f, b.Do(() => PlayerManager.hitPoint));
        // The streak starts at 0 here, so the first dodge pays 1.
        Assert.Equal(1, b.Do(() => AvoidScript.coincount));
    }

    [Fact]
    public void Stored_coins_plus_dodges_paying_one_two_three_show_and_store_the_sum()
    {
        using var b = new BattleRun(s => s.SetInt("coin", 120), bot: BotMode.Perfect);
        var paid = new List<int>();
        int last = 120;
        b.Game.Step();
        Assert.Equal("120", b.Game.Text("CoinText"));
        Assert.True(b.RunUntil(() =>
        {
            // The condition doubles as a probe: it notes each change of the coin total as it is
            // polled, so two dodges paid between polls would appear as one sum and fail the check.
            if (CoinScript.coin != last) { paid.Add(CoinScript.coin - last); last = CoinScript.coin; }
            return paid.Count == 3;
        }, 60f));
        Assert.Equal(new[] { 1, 2, 3 }, paid);
        // 120 + 1 + 2 + 3 = 126, and the store must hold it without a save being asked for here.
        Assert.Equal(126, b.Store.GetInt("coin"));
        Assert.Equal("126", b.Game.Text("CoinText"));
    }

    [Fact]
    public void The_pan_move_wipes_every_shot_before_it_lands()
    {
        using var b = new BattleRun();
        b.Game.Step();
        b.Do(() =>
        {
            foreach (var n in new[] { "enemy", "enemyLeft", "enemyRight" }) b.World.Find(n)!.GetComponent<EnemyScript>()!.Fire(0);
            b.Pm.Move("pan");
        });
        Assert.True(b.Game.IsActive("MessageCenter"));
        b.Game.RunSeconds(0.2f);
        // The move itself only shows the caption; the shots are still flying, which proves that
        // the wipe comes from the Pan call below.
        Assert.Equal(3, b.Do(() => b.World.FindAllWithTag("bullet").Count));
        b.Do(() => b.Em.Pan());
        b.Game.Step();
        Assert.Empty(b.Do(() => b.World.FindAllWithTag("bullet")));
        // Long enough for a surviving shot to land and for the caption's second, begun 0.2 s
        // earlier, to run out.
        b.Game.RunSeconds(1f);
        Assert.Equal(2f, b.Do(() => PlayerManager.hitPoint));
        Assert.False(b.Game.IsActive("MessageCenter"), "the caption shows for one second");
    }
}
