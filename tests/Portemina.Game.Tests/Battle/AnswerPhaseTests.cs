/*
 * Plays the answer phase of a battle in a headless game and checks what the player's input does to
 * it. A test builds a BattleRun, runs it until PlayerManager.isplayertrun is set, then enters
 * answers by tap, key or direct call. The answers collect in PlayerManager.stinglist, which is
 * compared with the enemy's stinglistAttack. Once both have the same length the flag drops and the
 * resolve phase fires the shots. The remaining tests cover the heart display and the pause panel.
 */
using Portemina.Game.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Battle;

public class AnswerPhaseTests
{
    /// <summary>A section-1 checkpoint at level 5 (six attacks per turn) with the given character and hit points.</summary>
    static BattleRun Level5(string character = "underwear", float life = 2f) => new(s =>
    {
        s.SetString("char", character);
        s.SetInt("Save0", 1); s.SetInt("SaveDate0", 27); s.SetInt("SaveLevel0", 5); s.SetFloat("life0", life);
    });

    [Fact]
    public void An_unfinished_answer_is_filled_with_centre_one_per_frame_when_time_runs_out_then_resolves()
    {
        using var b = Level5();
        b.RunToAnswerPhase();
        // A copy, so the colour check at the end compares with the sequence as it was called out,
        // whatever later happens to the live list.
        var attacks = b.Em.stinglistAttack.ToArray();
        Assert.Equal(6, attacks.Length);
        b.Game.Tap("buttonleft");
        b.Game.Key("Right");
        Assert.Equal(new[] { "left", "right" }, b.Pm.stinglist);

        // Two answers were entered, so the third must come from the filling. Stopping at that very
        // frame lets the loop below count from four, one frame per entry.
        Assert.True(b.RunUntil(() => b.Pm.stinglist.Count == 3, 6f));
        Assert.Equal("0.00", b.Game.Text("Timetext"));
        for (int expected = 4; expected <= 6; expected++)
        {
            b.Game.Step();
            Assert.Equal(expected, b.Pm.stinglist.Count);
            Assert.True(b.Do(() => PlayerManager.isplayertrun));
        }
        // The sixth entry alone does not end the phase: the flag is still set in the frame that
        // adds it and drops one frame later.
        b.Game.Step();
        Assert.False(b.Do(() => PlayerManager.isplayertrun), "the complete answer hands over to the resolve phase");
        Assert.Equal(new[] { "left", "right", "center", "center", "center", "center" }, b.Pm.stinglist);

        // each line is red where it matches the attack at its place, blue otherwise
        var expectedLog = string.Concat(b.Pm.stinglist.Select((a, i) =>
            (attacks[i] == a ? "<color=#ff0000>" : "<color=#0000ff>") + PlayerManager.Caption(a) + "\n</color>"));
        Assert.Equal(expectedLog, b.Pm.ActText!.text);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void The_time_label_reads_with_a_point_whatever_the_machine_language(string culture)
    {
        // Restored in the finally block, so a failing assertion cannot leave a foreign number
        // format behind for code that runs afterwards.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            using var b = new BattleRun();
            Assert.True(b.RunUntil(() => PlayerManager.isplayertrun, 30f));
            Assert.Equal("3.00", b.Game.Text("Timetext"));
            // Three frames bring the countdown just below three seconds, where the decimals
            // matter: formatted by the German or French culture, the label would hold a comma and
            // miss the pattern.
            b.Game.StepFrames(3);
            Assert.Matches(@"^2\.\d\d$", b.Game.Text("Timetext"));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Presses_outside_the_answer_phase_or_beyond_the_sequence_change_nothing()
    {
        using var b = new BattleRun();
        Assert.True(b.RunUntil(() => b.Em.stinglistAttack.Count == 1, 10f), "the call-out has begun");
        b.Do(() => b.Pm.OnbuttonCenter());
        b.Game.Key("Down");
        Assert.Empty(b.Pm.stinglist);

        b.RunToAnswerPhase();
        // All five calls happen with no frame between them, before the buttons can hide, so the
        // limit of two answers has to hold in the handler itself.
        b.Do(() => { for (int i = 0; i < 5; i++) b.Pm.OnbuttonRight(); });
        Assert.Equal(2, b.Pm.stinglist.Count);
        b.Game.StepFrames(2);
        Assert.False(b.Game.IsActive("buttoncenter"), "the buttons hide once the answer is complete");
        // A key needs no visible button, so this press tests the limit by a second route.
        b.Game.Key("Left");
        Assert.Equal(new[] { "right", "right" }, b.Pm.stinglist);
    }

    [Theory]
    [InlineData("doctor", 3f, 1.00f, true)]
    [InlineData("doctor", 3f, 1.20f, false)]
    [InlineData("doctor", 4f, 1.00f, false)]
    public void Answering_with_one_second_left_gives_back_a_missing_heart_and_delays_the_resolve(string character, float life, float left, bool bonus)
    {
        using var b = Level5(character, life);
        b.RunToAnswerPhase();
        var attacks = b.Em.stinglistAttack.ToArray();
        // Fills in all but the last answer and sets the time left by hand, so the tap below
        // completes the sequence at exactly the chosen moment. The answers are all correct, which
        // keeps hits from disturbing the hit point check.
        b.Do(() => { for (int i = 0; i < attacks.Length - 1; i++) b.Pm.stinglist.Add(attacks[i]); b.Pm.count = left; });
        b.Game.Tap("button" + attacks[^1]);
        Assert.False(b.Do(() => PlayerManager.isplayertrun));
        Assert.Equal(bonus, b.Game.IsActive("recovery"));
        float done = b.Do(() => b.World.Time.time);

        Assert.True(b.RunUntil(() => b.World.FindAllWithTag("bullet").Count + b.World.FindAllWithTag("bigFire").Count > 0, 3f));
        float firstShot = b.Do(() => b.World.Time.time) - done;
        // The first shot normally comes about 0.3 s after the last answer, and about 1 s after it
        // when a heart is given back. The margins leave room for whole frames.
        Assert.InRange(firstShot, bonus ? 0.98f : 0.28f, bonus ? 1.05f : 0.35f);
        Assert.Equal(bonus ? life + 1 : life, b.Do(() => PlayerManager.hitPoint));
        Assert.False(b.Game.IsActive("recovery"), "the caption shows for 0.9 s");
    }

    [Fact]
    public void Hearts_show_half_hearts_and_hide_the_slots_a_character_lacks()
    {
        using var b = new BattleRun(s => s.SetString("char", "tights"));
        b.Game.Step();
        Assert.Equal(new[] { false, false, false, true, true, true }, Enumerable.Range(0, 6).Select(k => b.Game.IsActive("heart" + k)));
        Assert.Equal(PlayerManager.HalfHeart, b.Game.Picture("heart3"));
        // Hearts fill from heart5 downwards, so 1.5 hit points read full, half, empty from heart5
        // to heart3. The change flag is set together with the new value, before the frame that
        // redraws them.
        b.Do(() => { PlayerManager.hitPoint = 1.5f; PlayerManager.change = true; });
        b.Game.Step();
        Assert.Equal(new[] { PlayerManager.EmptyHeart, PlayerManager.HalfHeart, PlayerManager.FullHeart },
            new[] { "heart3", "heart4", "heart5" }.Select(b.Game.Picture));
    }

    [Fact]
    public void Pausing_holds_the_countdown_and_every_routine_until_resumed()
    {
        using var b = new BattleRun();
        b.RunToAnswerPhase();
        b.Game.Key("Escape");
        Assert.True(b.Game.IsActive("ImagePoseStory"));
        float count = b.Pm.count;
        var attacks = b.Em.stinglistAttack.Count;
        // Ten seconds is far longer than the three-second countdown, so a clock that still ran
        // would have ended the phase by now.
        b.Game.RunSeconds(10f);
        Assert.Equal(count, b.Pm.count);
        Assert.True(b.Do(() => PlayerManager.isplayertrun));
        Assert.Equal(attacks, b.Em.stinglistAttack.Count);
        // The button may stay active under the panel, so the test asks what a press at its centre
        // would reach.
        Assert.False(b.Game.IsActive("buttoncenter") && b.Do(() => b.World.Input.Raycast(RectLayout.CenterOf(b.World.Find("buttoncenter")!))?.name == "buttoncenter"),
            "the panel covers the answer buttons");

        b.Game.Key("Escape");
        Assert.False(b.Game.IsActive("ImagePoseStory"));
        Assert.Equal(1f, b.Do(() => Time.timeScale));
        Assert.True(b.RunUntil(() => !PlayerManager.isplayertrun, 4f), "the countdown runs again");
    }
}
