/*
 * Checks what a checkpoint stores and gives back, and what the roulette hands out. The save test
 * quits through the pause panel, reads the file on disk, and feeds the saved keys to a second
 * battle that must resume from them. Two more tests cover a checkpoint with missing keys and one
 * dropped by quitting without saving. The roulette test holds the turn cycle, runs the roulette
 * coroutine many times, checks the effect of each card and compares the tally with the odds.
 */
using Portemina.Game.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Battle;

public class SaveAndRouletteTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Save_and_quit_writes_the_checkpoint_to_disk_before_the_fade_and_a_new_battle_resumes_it(bool invincible)
    {
        // This battle stays open until the second one is done, because the second reads its file
        // and Dispose would delete the folder.
        using (var b = new BattleRun(s => { s.SetInt("secondLap", 1); s.SetString("char", "suit"); }))
        {
            b.Game.Step();
            b.Do(() =>
            {
                b.Gm.avoidCount = 17; b.Gm.level = 3; PlayerManager.hitPoint = 2.5f;
                EnemyManager.Muteki = invincible;
            });
            b.Game.Tap("PoseButton");
            Assert.Equal(0f, b.Do(() => Time.timeScale));
            b.Game.Tap("SaveHomeButton");
            // Read right after the tap, before any fade has run, so the checkpoint cannot depend
            // on the scene change finishing.
            var disk = b.OnDisk();
            Assert.Equal((1, 17, 3, 2.5f), (disk.GetInt("Save1"), disk.GetInt("SaveDate1"), disk.GetInt("SaveLevel1"), disk.GetFloat("life1")));
            Assert.Equal(invincible ? 1 : 0, disk.GetInt("Save1Muteki"));
            // A section 2 save goes under suffix 1 and must leave section 1's checkpoint key
            // unwritten.
            Assert.False(disk.HasKey("Save0"));
            // Quitting clears the static flag, so from here on only the stored key carries the
            // invincibility over.
            Assert.False(b.Do(() => EnemyManager.Muteki));
            Assert.False(b.Do(() => PlayerManager.alive));
            Assert.Equal(1f, b.Do(() => Time.timeScale));
            Assert.True(b.RunUntil(() => b.Game.ActiveScene == "MainScene", 2f), "the fade goes home");

            // a new game on the same data resumes the checkpoint
            using var again = new BattleRun(s =>
            {
                // The second battle has a folder of its own, so the keys are copied over one by
                // one, the hit points apart because they are a float.
                var saved = b.OnDisk();
                foreach (var k in new[] { "Save1", "SaveDate1", "SaveLevel1", "Save1Muteki", "secondLap" }) s.SetInt(k, saved.GetInt(k));
                s.SetFloat("life1", saved.GetFloat("life1"));
                s.SetString("char", "suit");
            });
            again.Game.Step();
            Assert.Equal((17, 3, 2.5f), (again.Gm.avoidCount, again.Gm.level, again.Do(() => PlayerManager.hitPoint)));
            Assert.Equal(invincible, again.Do(() => EnemyManager.Muteki));
            Assert.Equal(invincible, again.Game.IsActive("MutekiSound"));
            Assert.Equal(!invincible, again.Game.IsActive("GameSound"));
            // Resuming uses up the stored invincibility; left at 1, it would be granted again on
            // the next resume.
            Assert.Equal(0, again.Store.GetInt("Save1Muteki"));
            Assert.Equal(SKINS.TANK, again.Do(() => again.World.Find("enemy")!.GetComponent<EnemyScript>()!.skin));
            Assert.Equal("残り4", again.Game.Text("nowstagescore"));
        }
    }

    [Fact]
    public void A_checkpoint_missing_its_keys_resumes_at_turn_zero_and_is_lost_at_once_without_a_fault()
    {
        // Only the marker is set: turn, level and life are all missing, and the battle must end as
        // a loss without logging an error.
        using var b = new BattleRun(s => s.SetInt("Save0", 1));
        b.Game.Step();
        Assert.Equal((0, 0), (b.Gm.avoidCount, b.Gm.level));
        Assert.Equal("残り4", b.Game.Text("nowstagescore"));
        Assert.True(b.RunUntil(() => b.Game.IsLoaded("EndScene"), 3f));
        Assert.DoesNotContain(b.Game.Host.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void Quitting_without_saving_drops_the_checkpoint(int mode, int expectedLap)
    {
        // The life is stored too, so the battle is not lost at once and the pause panel can be
        // used.
        using var b = new BattleRun(s => { s.SetInt("secondLap", mode); s.SetInt("Save" + mode, 1); s.SetInt("SaveDate" + mode, 2); s.SetFloat("life" + mode, 2); });
        b.Game.Step();
        b.Game.Tap("PoseButton");
        b.Game.Tap("RetryHomeButton");
        Assert.Equal(0, b.Store.GetInt("Save" + mode));
        Assert.Equal(expectedLap, b.Store.GetInt("secondLap"));
        Assert.True(b.RunUntil(() => b.Game.ActiveScene == "MainScene", 2f));
    }

    [Fact]
    public void The_roulette_gives_invincibility_coins_life_or_nothing_at_the_stated_odds()
    {
        using var b = new BattleRun(s => s.SetString("char", "army"));
        b.Game.Step();
        b.Do(() => PlayerManager.alive = false); // the turn cycle holds; only the roulette runs
        var em = b.Em;
        var tally = new Dictionary<string, int> { ["muteki"] = 0, ["coin"] = 0, ["life"] = 0, ["hazure"] = 0 };
        const int draws = 240;
        for (int i = 0; i < draws; i++)
        {
            int coinsBefore = b.Do(() => CoinScript.coin);
            // Resets what a prize changes, so each draw is judged alone: life then shows as 3 + 2
            // = 5, and an invincibility left from an earlier draw cannot pass for a new one.
            b.Do(() => { PlayerManager.hitPoint = 3; EnemyManager.Muteki = false; });
            var routine = b.Do(() => em.StartCoroutine(em.Roulette()));
            // The card must be up as soon as the coroutine starts, with no frame in between;
            // Single fails on no card as well as on two.
            var card = b.Do(() => new[] { "BonusMutekiA", "BonusMutekiB", "BonusCoinA", "BonusCoinB", "BonusLifeA", "BonusLifeB", "HazureA", "HazureB", "HazureC" }
                .Single(n => b.World.Find(n) != null));
            b.Game.RunSeconds(9.9f);
            Assert.True(b.Game.IsActive(card), "the card stays 10 s");
            Assert.True(b.RunUntil(() => routine.IsDone, 5f));
            Assert.False(b.Game.IsActive(card));
            int gained = b.Do(() => CoinScript.coin) - coinsBefore;
            bool muteki = b.Do(() => EnemyManager.Muteki);
            float hp = b.Do(() => PlayerManager.hitPoint);
            // Cuts off "Bonus" and the final letter: "BonusMutekiA" gives "Muteki". "HazureA"
            // gives "e", which falls to the last arm.
            string kind = card[5..^1] switch { "Muteki" => "muteki", "Coin" => "coin", "Life" => "life", _ => "hazure" };
            if (card.StartsWith("Hazure", StringComparison.Ordinal)) kind = "hazure";
            tally[kind]++;
            Assert.Equal(kind == "muteki", muteki);
            Assert.Equal(kind == "life" ? 5f : 3f, hp);
            // A coin card may pay 0, so the coin kind is known by the card and not by the gain.
            if (kind == "coin") Assert.InRange(gained, 0, 499); else Assert.Equal(0, gained);
            if (kind == "muteki") b.Do(() => Assert.NotNull(b.World.Find("MutekiSound")));
        }
        // expected 40, 40, 40 and 120 of 240; the bounds are about four standard deviations
        Assert.InRange(tally["muteki"], 17, 63);
        // For a chance of 1/6 the deviation is sqrt(240 × 1/6 × 5/6), about 5.8; four of them make
        // 23, hence 40 ± 23.
        Assert.InRange(tally["coin"], 17, 63);
        Assert.InRange(tally["life"], 17, 63);
        // For a chance of 1/2 it is sqrt(240 × 1/2 × 1/2), about 7.7; four of them make 31, hence
        // 120 ± 31.
        Assert.InRange(tally["hazure"], 89, 151);
    }
}
