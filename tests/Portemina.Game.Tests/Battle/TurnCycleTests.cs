/*
 * Checks the course of a battle from turn to turn: levels, stage banners, checkpoints with their
 * movies, and the screen a loss leads to. Some tests let a bot play in full; others jump to a turn
 * through Apply, which sets the count, raises avoid and steps one frame. At a checkpoint the
 * battle whites out, loads a movie over itself and takes control back when the movie closes. The
 * static flags GameManager.start and PlayerManager.ONMOVIE show which of these phases is on.
 */
using Portemina.Game.Battle;
using Portemina.Game.Platform;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Battle;

public class TurnCycleTests
{
    [Fact]
    public void Fresh_section1_played_perfectly_reaches_the_first_checkpoint_and_is_handed_back()
    {
        using var b = new BattleRun(bot: BotMode.Perfect);
        b.Game.Step();
        Assert.Equal("残り3", b.Game.Text("nowstagescore"));
        Assert.True(b.Do(() => GameManager.start), "a fresh story battle opens with its stage banner");

        // the first call-out begins 3 s after the start plus 3 s of banner
        Assert.True(b.RunUntil(() => b.World.Find("hukidasi") != null, 10f));
        // 3 + 3 = 6 s, with a small margin for whole frames.
        Assert.InRange(b.Do(() => b.World.Time.time), 5.95f, 6.1f);
        Assert.True(b.RunUntil(() => PlayerManager.isplayertrun, 5f));
        Assert.Equal("3.00", b.Game.Text("Timetext"));
        // The first level calls out two attacks and gives 3 s to answer them.
        Assert.Equal(2, b.Em.stinglistAttack.Count);

        Assert.True(b.RunUntil(() => b.Gm.level == 2, 120f), "level 2 arrives with turn 4");
        Assert.Equal(4, b.Gm.avoidCount);
        Assert.True(b.Do(() => GameManager.start), "the stage flag is raised");
        Assert.True(b.Do(() => PlayerManager.ONMOVIE));
        // These keys are written when the checkpoint is reached, before its movie has been loaded.
        foreach (var (key, value) in new[] { ("movie", 3), ("movienew", 1), ("movieskip", 3), ("movieend", 1) })
            Assert.Equal(value, b.Store.GetInt(key));
        Assert.Equal(1f, b.Do(() => b.World.Find("enemyRight")!.GetComponent<Image>()!.color.a));

        // the white-out runs for 100 frames, then the checkpoint movie comes in over the battle and hides the figure
        Assert.True(b.RunUntil(() => b.Game.IsLoaded("Story0Scene4"), 3f));
        // The movie is loaded on top: the battle scene stays the active one, so its state survives
        // until the movie closes.
        Assert.Equal("GameScene", b.Game.ActiveScene);
        b.Game.Step();
        Assert.False(b.Game.IsActive("Players"));
        // The white panel is cleared once the movie is in, or it would still cover the battle
        // afterwards.
        Assert.Equal(0f, b.Do(() => b.Gm.panel!.color.a));

        // the bot taps it away: the battle resumes at turn 4 with the next banner and announce
        Assert.True(b.RunUntil(() => !b.Game.IsLoaded("Story0Scene4"), 5f));
        b.Game.Step();
        Assert.True(b.Game.IsActive("Players"));
        Assert.False(b.Do(() => PlayerManager.ONMOVIE));
        Assert.False(b.Gm.finish);
        Assert.True(b.Do(() => BattleLinks.Current.replay && PlayerManager.alive));
        Assert.True(b.RunUntil(() => b.Gm.avoidCount == 5, 60f), "the turn cycle goes on after the movie");
        // The next checkpoint is turn 9, so turn 5 leaves 9 - 5 = 4.
        Assert.Equal("残り4", b.Game.Text("nowstagescore"));
    }

    [Theory]
    [InlineData(0, 3, 1)]
    [InlineData(5, 5, 0)]
    public void A_checkpoint_unlocks_its_movie_only_when_it_is_new(int movieBefore, int movieAfter, int movienew)
    {
        using var b = new BattleRun(s => s.SetInt("movie", movieBefore));
        b.Game.Step();
        // A finished turn 4 is worth movie 3. A stored 0 rises to 3 and is marked new; a stored 5
        // is already further on, so it must neither drop to 3 nor be marked.
        b.Do(() => { b.Gm.avoidCount = 4; b.Gm.avoid = true; });
        b.Game.Step();
        Assert.True(b.Do(() => PlayerManager.ONMOVIE));
        Assert.Equal(movieAfter, b.Store.GetInt("movie"));
        Assert.Equal(movienew, b.Store.GetInt("movienew"));
        Assert.True(b.RunUntil(() => b.Game.IsLoaded("Story0Scene4"), 3f), "the movie still runs");
    }

    [Fact]
    public void The_white_out_brings_the_movie_in_on_the_hundredth_call_only()
    {
        using var b = new BattleRun();
        b.Game.Step();
        // All 99 calls fall within one frame, which shows that the fade counts calls and not time.
        // The count of 9 picks the movie Story0Scene9.
        b.Do(() => { b.Gm.avoidCount = 9; for (int i = 0; i < 99; i++) b.Gm.StageClear(); });
        // Gives a load asked for too early the frame it needs to show up.
        b.Game.Step();
        Assert.False(b.Game.IsLoaded("Story0Scene9"));
        Assert.Equal(1f, b.Do(() => b.Gm.panel!.color.a));
        b.Do(() => b.Gm.StageClear());
        b.Game.Step();
        Assert.True(b.Game.IsLoaded("Story0Scene9"));
        // The fade value starts over, so the next checkpoint gets its full 100 calls.
        Assert.Equal(0f, b.Gm.alfa);
    }

    [Fact]
    public void Section1_played_through_ends_at_the_last_checkpoint_with_the_stage_clear()
    {
        using var b = new BattleRun(bot: BotMode.Perfect);
        // The bot plays all 36 turns and taps the movies away between them, hence the long limit.
        Assert.True(b.RunUntil(() => b.Game.IsLoaded("Story0Scene36"), 900f));
        Assert.Equal(36, b.Do(() => GameManager.score));
        Assert.Equal(7, b.Store.GetInt("movie"));
        Assert.Equal(2f, b.Do(() => PlayerManager.hitPoint)); // a perfect player is never hit
        Assert.True(b.RunUntil(() => b.Game.ActiveScene == "ClearImageScene", 10f), "the section ends with fade code 28");
    }

    [Fact]
    public void Endless_counts_21_to_24_change_nothing_and_40_brings_the_god_stage()
    {
        using var b = new BattleRun(s => s.SetInt("secondLap", 3));
        b.Game.Step();
        Assert.False(b.Do(() => GameManager.start), "an endless battle opens without a banner");
        Apply(b, 20);
        Assert.Equal(5, b.Gm.level);
        // Lowered here so that a banner raised again by turns 21 to 24 would change the snapshot.
        b.Do(() => GameManager.start = false);

        // Gathers place, picture, alpha and skin of the three enemies, plus level and stage flag,
        // into one string, so a single comparison covers them all.
        string Snapshot() => b.Do(() => string.Join("|", new[] { "enemy", "enemyRight", "enemyLeft" }.Select(n =>
        {
            var o = b.World.Find(n)!;
            var e = o.GetComponent<EnemyScript>()!;
            return $"{o.anchoredPosition} {o.GetComponent<Image>()!.sprite?.path} {o.GetComponent<Image>()!.color.a} {e.skin}";
        })) + $" {b.Gm.level} {GameManager.start}");
        var before = Snapshot();
        for (int n = 21; n <= 24; n++)
        {
            // Each count is applied on top of the last and compared with turn 20, so a change that
            // builds up slowly is caught too.
            Apply(b, n);
            Assert.Equal(before, Snapshot());
        }

        Apply(b, 40);
        Assert.Equal(9, b.Gm.level);
        Assert.True(b.Do(() => EnemyScript.kami && GameManager.start));
        Assert.Equal(SKINS.KAMI, b.Do(() => b.World.Find("enemy")!.GetComponent<EnemyScript>()!.skin));
        Assert.Equal(new System.Numerics.Vector2(-260, 455), b.Do(() => b.World.Find("enemyLeft")!.anchoredPosition));
        // Called by hand to refresh the counter at once; the god stage has no next checkpoint to
        // count down to.
        b.Do(() => b.Em.NowStageCount());
        Assert.Equal("∞", b.Game.Text("nowstagescore"));
        Assert.True(b.RunUntil(() => PlayerManager.isplayertrun, 40f));
        Assert.Equal("7.00", b.Game.Text("Timetext"));
        // The god stage calls out ten attacks and gives 7 s for the answer.
        Assert.Equal(10, b.Em.stinglistAttack.Count);
        Assert.Equal("Images/GameStage/stage11", b.Game.Picture("Background"));
    }

    [Theory]
    [InlineData(1, 0, 0, 10, "StoryLine1")]
    [InlineData(1, 0, 0, 15, "EndScene")]
    [InlineData(1, 0, 0, 21, "StoryLine2")]
    [InlineData(1, 0, 0, 31, "EndScene")]
    [InlineData(1, 1, 0, 5, "EndScene")]
    [InlineData(1, 0, 1, 5, "EndScene")]
    [InlineData(0, 0, 0, 5, "EndScene")]
    [InlineData(3, 0, 1, 5, "EndLessEndScene")]
    public void A_lost_battle_goes_to_the_screen_of_its_mode_and_turn(int mode, int jump, int miss, int turn, string screen)
    {
        using var b = new BattleRun(s => { s.SetInt("secondLap", mode); s.SetInt("jump", jump); s.SetInt("Miss", miss); });
        b.Game.Step();
        // GameOver chooses the screen by the count set just before it. In mode 1 with jump and
        // Miss both 0, turn 10 leads to StoryLine1 and turn 21 to StoryLine2, while 15 and 31 lead
        // to EndScene; either key at 1 gives EndScene at turn 5.
        b.Do(() => { b.Gm.avoidCount = turn; b.Gm.GameOver(); });
        Assert.True(b.Gm.finish);
        Assert.True(b.RunUntil(() => b.Game.IsLoaded(screen), 3f), screen + " comes in over the battle");
        foreach (var other in new[] { "StoryLine1", "StoryLine2", "EndScene", "EndLessEndScene" }.Where(o => o != screen))
            Assert.False(b.Game.IsLoaded(other), other);
        Assert.Equal("GameScene", b.Game.ActiveScene);
    }

    [Theory]
    [InlineData(1, 10, 5, false, 0)]
    [InlineData(1, 11, 4, true, 9)]
    [InlineData(1, 36, 1, false, 0)]
    [InlineData(1, 46, 5, false, 13)]
    [InlineData(1, 47, 5, false, 0)]
    [InlineData(0, 26, 5, true, 6)]
    [InlineData(0, 36, 5, false, 7)]
    [InlineData(0, 37, 1, false, 0)]
    public void A_story_turn_sets_the_level_stage_and_checkpoint_of_its_count(int mode, int n, int level, bool stage, int movie)
    {
        using var b = new BattleRun(s => s.SetInt("secondLap", mode));
        b.Game.Step();
        // A fresh story battle starts with the flag up; it is lowered so that the check below sees
        // only what this turn raises.
        b.Do(() => GameManager.start = false);
        Apply(b, n);
        Assert.Equal(level, b.Gm.level);
        Assert.Equal(stage, b.Do(() => GameManager.start));
        // A movie of 0 in the rows means no checkpoint: the turn starts no movie and leaves the
        // stored number unset. In mode 1, turn 10 passes quietly while turn 11 drops the level to
        // 4 and unlocks movie 9.
        Assert.Equal(movie != 0, b.Do(() => PlayerManager.ONMOVIE));
        Assert.Equal(movie, b.Store.GetInt("movie"));
    }

    static void Apply(BattleRun b, int n)
    {
        // The count must be in place when the flag is handled, so both are set before the one step
        // that processes the turn.
        b.Do(() => { b.Gm.avoidCount = n; b.Gm.avoid = true; });
        b.Game.Step();
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Section2_shows_the_jump_button_only_with_the_jump_ability(int jump, bool shown)
    {
        using var b = new BattleRun(s => { s.SetInt("secondLap", 1); s.SetInt("jump", jump); });
        b.RunToAnswerPhase();
        Assert.Equal(5, b.Gm.level);
        Assert.Equal(6, b.Em.stinglistAttack.Count);
        // Jump is accepted in the sequence in both cases, so the ability is judged by the button
        // alone.
        Assert.All(b.Em.stinglistAttack, a => Assert.Contains(a, new[] { "center", "right", "left", "jump" }));
        Assert.Equal(shown, b.Game.IsActive("buttonjump"));
        Assert.True(b.Game.IsActive("buttoncenter"));
        // At level 5 the side enemies are tucked away, which shows as an alpha of 0.
        Assert.Equal(0f, b.Do(() => b.World.Find("enemyRight")!.GetComponent<Image>()!.color.a));
    }
}

/// <summary>
/// Plays whole battles with bots that answer badly and follows them to their end. No state is
/// preset, so the loss has to come from shots fired in the normal turn cycle.
/// </summary>
public class BotPlayTests
{
    [Theory]
    [InlineData(BotMode.Random)]
    [InlineData(BotMode.Idle)]
    public void A_careless_player_is_hit_and_loses_to_the_game_over_screen(BotMode mode)
    {
        using var b = new BattleRun(bot: mode);
        Assert.True(b.RunUntil(() => b.Game.IsLoaded("EndScene"), 300f), "the battle is lost");
        Assert.Equal(0f, b.Do(() => PlayerManager.hitPoint));
        Assert.True(b.Gm.finish);
        // No shot may be left in flight once the game-over screen is in.
        Assert.Empty(b.Do(() => b.World.FindAllWithTag("bullet")));
    }
}
