using System.Numerics;
using Portemina.Game.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Battle;

public class AttackAndShotsTests
{
    /// <summary>A battle of a mode whose director never starts its own turns, so a test can drive one part alone.</summary>
    static BattleRun Quiet(int mode, int seed = 7)
    {
        var b = new BattleRun(s => s.SetInt("secondLap", mode), seed: seed);
        b.Game.Step();
        // Stops just the turn routine. The other parts of the battle keep updating, which is why
        // raising Oppsiteturn2 in Resolve still gets a reaction.
        b.Do(() => b.Em.StopCoroutine(b.Em.fireCoroutine));
        return b;
    }

    /// <summary>
    /// A null special means the row allows the three lanes alone. The last row has length 0: no
    /// word is called, and the answer phase must still begin.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2, null)]
    [InlineData(0, 5, 6, null)]
    [InlineData(3, 9, 10, null)]
    [InlineData(1, 1, 7, null)]
    [InlineData(1, 2, 6, "jump")]
    [InlineData(1, 3, 5, "tuno")]
    [InlineData(1, 4, 4, "pan")]
    [InlineData(1, 5, 6, "jump")]
    [InlineData(1, 6, 0, null)]
    public void The_enemy_calls_out_its_sequence_one_word_each_half_second_then_hands_over(int mode, int level, int length, string? special)
    {
        var allowed = new List<string> { "center", "right", "left" };
        if (special != null) allowed.Add(special);
        var specials = 0;
        // The sequence is drawn at random, so one seed may happen to contain no special. The count
        // is therefore summed over six seeds and checked after the loop.
        for (int seed = 1; seed <= 6; seed++)
        {
            using var b = Quiet(mode, seed);
            var em = b.Em;
            b.Do(() => { b.World.FindIncludingInactive("hukidasi")!.SetActive(true); em.StartCoroutine(em.Attack(level)); });
            var words = new List<string>();
            for (int i = 0; i < length; i++)
            {
                // One word takes 0.15 + 0.25 + 0.1 = 0.5 s: it is read at 0.15 s, must be blank by
                // 0.4 s, and the next one starts at 0.5 s.
                b.Game.RunSeconds(0.15f);
                words.Add(b.Game.Text("targetText") ?? "");
                Assert.False(b.Do(() => PlayerManager.isplayertrun));
                b.Game.RunSeconds(0.25f);
                Assert.Equal("", b.Game.Text("targetText"));
                b.Game.RunSeconds(0.1f);
            }
            Assert.False(b.Do(() => PlayerManager.isplayertrun));
            Assert.True(b.RunUntil(() => PlayerManager.isplayertrun, 0.15f), "the answer phase begins 0.1 s after the last word");
            Assert.False(b.Game.IsActive("hukidasi"));
            Assert.Equal(new Vector2(0, 245), b.Do(() => b.World.Find("enemy")!.anchoredPosition));
            var attacks = b.Do(() => em.stinglistAttack.ToList());
            Assert.Equal(length, attacks.Count);
            Assert.All(attacks, a => Assert.Contains(a, allowed));
            Assert.Equal(attacks.Select(EnemyManager.Word), words);
            specials += attacks.Count(a => a == special);
        }
        if (special != null) Assert.True(specials > 0, "the stage's special is drawn too");
    }

    /// <summary>
    /// Written as base letters followed by the separate combining mark U+3099. A composed spelling
    /// looks the same but is a different string, and would not be found where file names are
    /// compared by code point.
    /// </summary>
    const string Dragon = "\u30C8\u3099\u30E9\u30B3\u3099\u30F3";

    [Theory]
    [InlineData(3, false, 1, "Images/Enemies/No.1足軽", SKINS.ASHIGARU, false)]
    [InlineData(3, false, 4, "Images/Enemies/No.4" + Dragon, SKINS.BABY_DRAGON, false)]
    [InlineData(3, false, 8, "Images/Enemies/No.2_2", SKINS.SWAT, false)]
    [InlineData(3, false, 9, "Images/Enemies/kami", SKINS.KAMI, true)]
    [InlineData(3, false, 10, null, SKINS.DRAGON, false)]
    [InlineData(3, false, 0, null, SKINS.KAMI, false)]
    [InlineData(4, true, 7, "Images/Enemies/No3_2", SKINS.TANK, false)]
    [InlineData(1, false, 1, "Images/Enemies/NO.1_2", SKINS.ASHIGARU, false)]
    [InlineData(1, false, 5, "Images/Enemies/No5_2", SKINS.DRAGON, false)]
    [InlineData(0, false, 5, "Images/Enemies/No.5" + Dragon, SKINS.DRAGON, false)]
    [InlineData(0, false, 0, null, SKINS.DRAGON, false)]
    public void An_enemy_takes_the_picture_and_skin_of_its_mode_and_level(int mode, bool connected, int level, string? picture, SKINS skin, bool kami)
    {
        using var b = Quiet(mode);
        b.Do(() =>
        {
            BattleLinks.Current.isConnected = () => connected;
            EnemyScript.kami = false;
            var e = b.World.Find("enemy")!.GetComponent<EnemyScript>()!;
            // Starts from a skin other than the expected one, so the check below cannot pass when
            // ChangeEnemy leaves the skin alone: a row expecting SWAT starts as TANK, the others
            // as SWAT.
            e.skin = SKINS.SWAT == skin ? SKINS.TANK : SKINS.SWAT;
            e.ChangeEnemy(level);
            Assert.Equal(skin, e.skin);
            Assert.Equal(kami, EnemyScript.kami);
            // Confirms that the picture exists on disk as well, since a matching name alone would
            // not reveal a misspelled path.
            if (picture != null) Assert.True(File.Exists(b.World.Resources.FullPath(picture + ".png")), picture);
        });
        Assert.Equal(picture, b.Game.Picture("enemy"));
    }

    [Theory]
    [InlineData(0, 9)]
    [InlineData(0, 6)]
    [InlineData(1, 6)]
    [InlineData(4, 1)] // a duel that is not connected
    public void A_level_without_a_row_in_its_column_changes_nothing(int mode, int level)
    {
        using var b = Quiet(mode);
        var before = b.Game.Picture("enemy");
        b.Do(() =>
        {
            EnemyScript.kami = false;
            var e = b.World.Find("enemy")!.GetComponent<EnemyScript>()!;
            // TANK and a cleared kami flag serve as markers: if either differs after the call, the
            // level was wrongly matched to a row.
            e.skin = SKINS.TANK;
            e.ChangeEnemy(level);
            Assert.Equal(SKINS.TANK, e.skin);
            Assert.False(EnemyScript.kami);
        });
        Assert.Equal(before, b.Game.Picture("enemy"));
    }

    [Theory]
    [InlineData(SKINS.ASHIGARU, "Bullet", "bullet", 1f, false)]
    [InlineData(SKINS.SWAT, "TransparentBullet", "bullet", 1f, true)]
    [InlineData(SKINS.TANK, "Shell", "bullet", 1f, false)]
    [InlineData(SKINS.BABY_DRAGON, "Fire", "fire", 1f, false)]
    [InlineData(SKINS.DRAGON, "TransparentFire", "bigFire", 1.5f, true)]
    [InlineData(SKINS.KAMI, "Kaminari", "bigFire", 1f, true)]
    public void Each_skin_fires_its_own_shot_along_its_lane_at_pace_nine(SKINS skin, string template, string tag, float scale, bool vanishing)
    {
        using var b = Quiet(0);
        b.Do(() =>
        {
            var o = b.World.Find("enemyRight")!;
            var e = o.GetComponent<EnemyScript>()!;
            e.skin = skin;
            e.Fire(0);
            var shot = e.bullet!;
            Assert.Equal(template, shot.name);
            Assert.Equal(tag, shot.tag);
            Assert.Same(o, shot.parent);
            Assert.Equal(new Vector3(scale, scale, scale), shot.localScale);
            // Both movers are CurvedShot, so the checks on speed and lane below are shared;
            // vanishing shots carry TransparentBulletScript and the others BulletScript.
            CurvedShot mover = vanishing ? shot.GetComponent<TransparentBulletScript>()! : shot.GetComponent<BulletScript>()!;
            Assert.NotNull(mover);
            Assert.Equal(9f, mover.speed);
            Assert.Equal(BattleSpace.WorldOf(o), mover.enemyPosition);
            Assert.Equal(BattleSpace.WorldOf(e.bezier!), mover.bezierPosition);
            Assert.Equal(BattleSpace.WorldOf(e.target!), mover.targetPosition);
            // The DRAGON shot is the exception: it appears at one of the enemy's listed positions,
            // chosen by firstPos, although its curve still begins at the enemy.
            Assert.Equal(skin == SKINS.DRAGON ? e.positions[e.firstPos] : BattleSpace.WorldOf(o), BattleSpace.WorldOf(shot));
        });
        // The distance and rate are read after a frame of movement. The rate is the share of the
        // path covered, so a lane 9 units long takes one second; the length is the straight line
        // from enemy to target, not the curve.
        b.Game.Step();
        b.Do(() =>
        {
            var mover = b.World.Find("enemyRight")!.GetComponent<EnemyScript>()!.bullet!.GetComponent<CurvedShot>()!;
            Assert.Equal(Vector2.Distance(mover.enemyPosition, mover.targetPosition), mover.distance, 4);
            Assert.Equal(HeadlessGame.FrameSeconds * 9f / mover.distance, mover.rate, 4);
        });
    }

    [Fact]
    public void A_shots_trail_follows_behind_it_vanishes_while_it_does_and_goes_with_it()
    {
        using var b = Quiet(0);
        var enemy = b.Do(() => b.World.Find("enemyRight")!);
        var e = b.Do(() => enemy.GetComponent<EnemyScript>()!);
        b.Do(() => { e.skin = SKINS.SWAT; e.Fire(0); });
        var shot = b.Do(() => e.bullet!);
        var mover = b.Do(() => shot.GetComponent<TransparentBulletScript>()!);
        List<Image> Lights() => b.Do(() => enemy.children.Where(c => c.name == "Trail").Select(c => c.GetComponent<Image>()!).ToList());
        b.Game.Step();
        Assert.Equal(ShotTrail.Length, Lights().Count);
        bool sawHidden = false, sawShown = false;
        while (!shot.IsDestroyed && mover.rate < 0.6f)
        {
            b.Game.Step();
            float shotAlpha = b.Do(() => shot.GetComponent<Image>()!.color.a);
            var lights = Lights();
            if (TransparentBulletScript.Hidden(mover.rate))
            {
                sawHidden = true;
                Assert.All(lights, l => Assert.Equal(0f, l.color.a)); // the trail would give the hidden shot away
            }
            else if (mover.rate > 0.35f && shotAlpha > 0)
            {
                sawShown = true;
                Assert.Contains(lights, l => l.color.a > 0);
                // the lights lie behind the shot, back along the way it came
                var back = b.Do(() => BattleSpace.WorldOf(lights[0].gameObject));
                Assert.True(Vector2.Distance(back, mover.enemyPosition) < Vector2.Distance(b.Do(() => BattleSpace.WorldOf(shot)), mover.enemyPosition));
            }
        }
        Assert.True(sawHidden && sawShown);
        b.Do(() => Component.Destroy(shot));
        b.Game.Step();
        Assert.Empty(Lights());
    }

    [Fact]
    public void Two_shots_fired_close_together_leave_the_enemy_where_it_stood()
    {
        using var b = Quiet(0);
        var start = b.Do(() => b.World.Find("enemyLeft")!.anchoredPosition);
        var e = b.Do(() => b.World.Find("enemyLeft")!.GetComponent<EnemyScript>()!);
        b.Do(() => e.Fire(0));
        Assert.Equal(start.Y + 0.025f * ScreenSpace.CanvasUnitsPerWorldUnit, b.Do(() => b.World.Find("enemyLeft")!.anchoredPosition.Y), 3);
        b.Game.RunSeconds(0.05f);
        // The second shot comes 0.05 s after the first, when the enemy may still be raised by the
        // recoil. If that height were taken as its resting place, it would creep upwards with
        // repeated fire.
        b.Do(() => e.Fire(0));
        b.Game.RunSeconds(0.5f);
        Assert.Equal(start.Y, b.Do(() => b.World.Find("enemyLeft")!.anchoredPosition.Y), 3);
    }

    [Theory]
    [InlineData(0.5f, 1f, 2f)]
    [InlineData(1f, 4f, 0f)]
    [InlineData(1.7f, 4f, 0f)]
    public void A_shot_follows_its_curve_and_rests_at_its_end(float rate, float x, float y)
    {
        // The arguments are start, control point and end of a quadratic curve. At 0.5 the control
        // point weighs 0.5 and the end 0.25, giving (0.25 × 4, 0.5 × 4) = (1, 2). A rate of 1.7 is
        // clamped to 1 here and lands on the end.
        var p = CurvedShot.PointAt(Vector2.Zero, new Vector2(0, 4), new Vector2(4, 0), Math.Clamp(rate, 0f, 1f));
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, false)]
    public void A_vanishing_shot_hides_only_strictly_inside_its_blind_stretch(float rate, bool hidden) =>
        Assert.Equal(hidden, TransparentBulletScript.Hidden(rate));

    /// <summary>
    /// The enemy standing in the named lane holds its fire: for "center" that is the middle one,
    /// "enemy". A special such as "pan" has no safe lane, so all three fire, while "defo" makes
    /// none fire.
    /// </summary>
    [Theory]
    [InlineData("center", new[] { "enemyRight", "enemyLeft" })]
    [InlineData("right", new[] { "enemy", "enemyLeft" })]
    [InlineData("left", new[] { "enemyRight", "enemy" })]
    [InlineData("pan", new[] { "enemyLeft", "enemyRight", "enemy" })]
    [InlineData("defo", new string[0])]
    public void An_attack_is_fired_by_every_enemy_outside_its_safe_lane(string attack, string[] firing)
    {
        using var b = Quiet(0);
        b.Do(() =>
        {
            var names = new[] { "enemy", "enemyLeft", "enemyRight" };
            // Cleared first, so a bullet found afterwards can only come from this call.
            foreach (var n in names) b.World.Find(n)!.GetComponent<EnemyScript>()!.bullet = null;
            b.Em.fire(attack);
            var fired = names.Where(n => b.World.Find(n)!.GetComponent<EnemyScript>()!.bullet != null).ToHashSet();
            Assert.Equal(firing.ToHashSet(), fired);
        });
    }
    /// <summary>Opens a resolve phase of one attack and one answer at a turn count, with a dodge worth three coins.</summary>
    static void Resolve(BattleRun b, string attack, string answer, int turn)
    {
        // Everything is set in one call, with no frame in between, so the resolve phase cannot
        // start on half-filled sequences. Starting from 10 coins, a dodge worth 3 must end at 13.
        b.Do(() =>
        {
            AvoidScript.coincount = 3;
            CoinScript.coin = 10;
            EnemyManager.succesiveAvoid = 0;
            b.Gm.avoidCount = turn;
            b.Em.stinglistAttack.Add(attack);
            b.Pm.stinglist.Add(answer);
            b.Em.Oppsiteturn2 = true;
        });
    }

    [Fact]
    public void A_right_special_answer_wipes_the_shots_then_pays_the_dodge_and_moves_the_turn_on()
    {
        using var b = Quiet(1);
        Resolve(b, "pan", "pan", 4);
        int Shots() => b.Do(() => new[] { "bullet", "fire", "bigFire" }.Sum(t => b.World.FindAllWithTag(t).Count));
        // The readings follow one timeline: three shots at 0.35 s, none at 0.55 s, no coin at 1.15
        // s, the coin shown at 1.25 s. With a wait of 0.7 s after it, the wipe falls at about 0.5
        // s.
        b.Game.RunSeconds(0.35f);
        Assert.Equal(3, Shots());
        b.Game.RunSeconds(0.2f);
        Assert.Equal(0, Shots());
        b.Game.RunSeconds(0.6f);
        Assert.False(b.Game.IsActive("coin"), "the pay-out waits 0.7 s after the wipe");
        b.Game.RunSeconds(0.1f);
        Assert.Equal(new[] { "+3", "+3", "+3" }, new[] { "coinplus", "coinplus_left", "coinplus_right" }.Select(b.Game.Text));
        // Three labels show +3, yet the amount is paid once: 10 becomes 13, not 19.
        Assert.Equal(13, b.Do(() => CoinScript.coin));
        b.Game.RunSeconds(0.5f);
        Assert.False(b.Game.IsActive("coin"));
        Assert.Equal(1, b.Do(() => EnemyManager.succesiveAvoid));
        Assert.True(b.RunUntil(() => b.Gm.avoidCount == 5, 0.3f), "no roulette at a count that is not a multiple of three");
        Assert.Equal(2f, b.Do(() => PlayerManager.hitPoint));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(6, true)]
    public void Every_third_count_runs_the_roulette_before_the_counter_rises(int turn, bool roulette)
    {
        using var b = Quiet(0);
        Resolve(b, "left", "left", turn);
        var cards = new[] { "BonusMutekiA", "BonusMutekiB", "BonusCoinA", "BonusCoinB", "BonusLifeA", "BonusLifeB", "HazureA", "HazureB", "HazureC" };
        // Stops at whichever comes first, a roulette card or the raised counter, so the next two
        // checks can tell which came before the other.
        Assert.True(b.RunUntil(() => cards.Any(b.Game.IsActive) || b.Gm.avoidCount != turn, 3f));
        Assert.Equal(roulette, cards.Any(b.Game.IsActive));
        Assert.Equal(roulette ? turn : turn + 1, b.Gm.avoidCount);
        if (roulette) Assert.True(b.RunUntil(() => b.Gm.avoidCount == turn + 1, 14f));
    }

    [Fact]
    public void Invincibility_keeps_every_shot_off_the_figure_for_one_resolve_phase_then_the_battle_music_returns()
    {
        using var b = Quiet(0);
        // Recreates by hand the state during invincibility: the battle music switched off and the
        // MutekiSound object in its place. The end of the phase has to reverse both.
        b.Do(() =>
        {
            EnemyManager.Muteki = true;
            b.Em.GameAudio = b.World.Find("GameSound");
            b.Em.GameAudio!.SetActive(false);
            b.Em.instanti = b.World.Resources.Instantiate("Prefabs/MutekiSound");
        });
        Resolve(b, "left", "right", 4); // a wrong lane: the right enemy fires at the figure's lane
        Assert.True(b.RunUntil(() => !EnemyManager.Muteki, 3f));
        Assert.Equal(2f, b.Do(() => PlayerManager.hitPoint));
        Assert.True(b.Game.IsActive("GameSound"));
        Assert.False(b.Game.IsActive("MutekiSound"));
        // Together with the wait below, this brackets the one-second delay: the counter must be
        // unchanged after 0.9 s and raised by 1.2 s.
        b.Game.RunSeconds(0.9f);
        Assert.Equal(4, b.Gm.avoidCount);
        Assert.True(b.RunUntil(() => b.Gm.avoidCount == 5, 0.3f), "the phase ends one second after the invincibility");
    }
    /// <summary>
    /// A hit costs half a heart, from 2 to 1.5. The middle rows share a wrong special and differ in
    /// lane alone: standing in the safe centre still saves the figure, standing on the left does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("jump", "jump", "left", 2f)]
    [InlineData("center", "jump", "left", 1.5f)]
    [InlineData("center", "jump", "center", 2f)]
    [InlineData("tuno", "pan", "center", 1.5f)]
    public void Only_the_matching_special_protects_a_hop_in_the_wrong_lane_is_hit(string attack, string answer, string lane, float life)
    {
        using var b = Quiet(1);
        // Gives the three enemies one skin, so the rows are compared under the same kind of shot.
        b.Do(() => { foreach (var n in new[] { "enemy", "enemyLeft", "enemyRight" }) b.World.Find(n)!.GetComponent<EnemyScript>()!.skin = SKINS.ASHIGARU; });
        // The figure is moved separately from the answer recorded by Resolve, which lets a row
        // combine any answer with any lane. Turn count 4 keeps the roulette out of the result.
        b.Do(() => b.Pm.Move(lane));
        Resolve(b, attack, answer, 4);
        Assert.True(b.RunUntil(() => b.Gm.avoidCount == 5, 3f));
        Assert.Equal(life, b.Do(() => PlayerManager.hitPoint));
    }
}
