/*
 * Checks how a story battle sets its stage when it resumes from a saved checkpoint and when it
 * restarts after a halt. Saved writes the checkpoint keys before the game boots, and the first
 * step then shows the resumed state. The second test halts the turn cycle through
 * PlayerManager.alive, changes the turn count, raises EnemyManager.restart and follows the banner
 * up to the next call-out.
 */
using System.Numerics;
using Portemina.Game.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Battle;

public class DirectorAndScheduleTests
{
    /// <summary>A suspended story battle of <paramref name="mode"/> saved at turn <paramref name="turn"/> and level <paramref name="level"/>.</summary>
    static BattleRun Saved(int mode, int turn, int level, float life = 1.5f) => new(s =>
    {
        // The mode is also the key suffix: mode 1 fills Save1, SaveDate1, SaveLevel1 and life1.
        s.SetInt("secondLap", mode);
        s.SetInt("Save" + mode, 1); s.SetInt("SaveDate" + mode, turn); s.SetInt("SaveLevel" + mode, level); s.SetFloat("life" + mode, life);
    });

    [Theory]
    [InlineData(0, 27, 5, 100, 245, 0f, "残り9")]
    [InlineData(0, 20, 4, 255, 116, 1f, "残り6")]
    [InlineData(1, 12, 4, 255, 116, 1f, "残り4")]
    [InlineData(1, 3, 5, 100, 245, 0f, "残り8")]
    public void A_resumed_story_battle_tucks_the_side_enemies_away_only_at_level_5(int mode, int turn, int level, float x, float y, float alpha, string left)
    {
        using var b = Saved(mode, turn, level);
        b.Game.Step();
        Assert.Equal((turn, level, turn), (b.Gm.avoidCount, b.Gm.level, b.Do(() => GameManager.score)));
        Assert.Equal(1.5f, b.Do(() => PlayerManager.hitPoint));
        Assert.True(b.Do(() => GameManager.start), "a resumed battle opens with its stage banner");
        // The counter shows the turns left to the next checkpoint: in mode 0, 36 - 27 = 9 and 26 -
        // 20 = 6.
        Assert.Equal(left, b.Game.Text("nowstagescore"));
        // The left enemy is no exact mirror: 100 pairs with -100, but 255 with -270.
        foreach (var (enemy, ex) in new[] { ("enemyRight", x), ("enemyLeft", x == 100 ? -100 : -270) })
        {
            Assert.Equal(new Vector2(ex, y), b.Do(() => b.World.Find(enemy)!.anchoredPosition));
            Assert.Equal(alpha, b.Do(() => b.World.Find(enemy)!.GetComponent<Image>()!.color.a));
        }
    }

    [Fact]
    public void A_restart_after_a_halt_brings_the_figure_to_the_centre_refreshes_the_counter_and_shows_the_banner_first()
    {
        using var b = Saved(0, 10, 3);
        b.RunToAnswerPhase();
        // The figure leaves the centre first, so that posi 0 after the restart proves a move back.
        b.Do(() => { b.Pm.Move("right"); PlayerManager.alive = false; });
        b.Game.Step();
        Assert.Empty(b.Em.stinglistAttack);
        Assert.False(b.Do(() => PlayerManager.isplayertrun), "a halted battle has no answer phase");

        // The count changes during the halt, so a counter text kept from turn 10 would fail below.
        b.Do(() => { b.Gm.avoidCount = 12; PlayerManager.alive = true; EnemyManager.restart = true; });
        b.Game.Step();
        float restarted = b.Do(() => b.World.Time.time);
        Assert.Equal(0, b.Pm.posi);
        Assert.Equal("残り4", b.Game.Text("nowstagescore"));
        Assert.True(b.Game.IsActive("bunner"), "the stage banner shows before the announce");
        Assert.Equal("Images/StageNo/No.3", b.Game.Picture("bunner"));
        Assert.False(b.Game.IsActive("hukidasi"));

        // 2 s of banner, 1 s of pause, then the centre enemy steps forward and calls out
        Assert.True(b.RunUntil(() => b.Game.IsActive("hukidasi"), 4f));
        Assert.InRange(b.Do(() => b.World.Time.time) - restarted, 2.95f, 3.1f);
        Assert.False(b.Game.IsActive("bunner"));
        Assert.False(b.Do(() => GameManager.start));
        Assert.Equal(new Vector2(0, -120), b.Do(() => b.World.Find("enemy")!.anchoredPosition));
    }
}
