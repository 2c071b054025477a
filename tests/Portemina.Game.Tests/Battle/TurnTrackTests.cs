using Portemina.Game.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Battle;

public class TurnTrackTests
{
    static List<SceneObject> Lit(BattleRun b) => b.Do(() => Enumerable.Range(0, TurnTrack.Most)
        .Select(i => b.World.FindIncludingInactive("Chip" + i)!).Where(c => c.activeInHierarchy).ToList());

    static string Label(BattleRun b, SceneObject chip) => b.Do(() => chip.Find("Answer")!.GetComponent<Text>()!.text);

    [Fact]
    public void The_track_lights_a_chip_per_called_attack_without_naming_it_and_marks_each_answer_as_it_is_played()
    {
        // no one presses: the clock answers "center" for every attack, so some answers match and some do not
        using var b = new BattleRun(seed: 3);
        Assert.True(b.RunUntil(() => b.Em.stinglistAttack.Count == 1, 10f));
        b.Game.Step();
        var lit = Lit(b);
        Assert.Single(lit);
        Assert.Equal("", Label(b, lit[0]));

        b.RunToAnswerPhase();
        Assert.Empty(Lit(b)); // the buttons stand on the deck meanwhile

        Assert.True(b.RunUntil(() => b.Em.Resolving == 0, 20f));
        b.Game.Step();
        Assert.True(b.Do(() => Lit(b)[1].GetComponent<Image>()!.color.a) < 0.7f, "an answer still to come waits dark");

        Assert.True(b.RunUntil(() => b.Em.Resolving == 1, 5f));
        b.Game.Step();
        var attacks = b.Em.stinglistAttack.ToList();
        lit = Lit(b);
        Assert.Equal(b.Pm.stinglist.Count, lit.Count);
        // the played answer carries its mark, ○ where it matched and × where it did not; the one being played none yet
        Assert.Equal("↓" + (attacks[0] == "center" ? "○" : "×"), Label(b, lit[0]));
        Assert.Equal("↓", Label(b, lit[1]));
        var colours = lit.Select(c => b.Do(() => c.GetComponent<Image>()!.color)).ToList();
        Assert.Equal(attacks[0] == "center", colours[0].r > 0.8f && colours[0].b < 0.3f); // played: red where it matched
        Assert.Equal(attacks[0] != "center", colours[0].b > 0.7f);                         // and blue where it did not
        Assert.True(colours[1].g > 0.7f, "the answer being played is bright");
        Assert.True(b.Do(() => lit[1].anchoredPosition.Y > lit[0].anchoredPosition.Y), "and raised");
    }

    [Fact]
    public void The_next_turns_call_lights_its_chips_dark_and_unnamed_again()
    {
        using var b = new BattleRun(seed: 3);
        Assert.True(b.RunUntil(() => b.Em.Resolving == 1, 30f));
        // the first turn played out, the enemy calls the next one
        Assert.True(b.RunUntil(() => b.Em.Resolving < 0 && b.Em.stinglistAttack.Count == 1, 30f));
        b.Game.Step();
        var lit = Assert.Single(Lit(b));
        Assert.Equal("", Label(b, lit));
        Assert.True(b.Do(() => lit.GetComponent<Image>()!.color.a) < 0.7f, "a called attack waits dark");
        // and one chip more for each attack called after it
        Assert.True(b.RunUntil(() => b.Em.stinglistAttack.Count == 2, 5f));
        b.Game.Step();
        Assert.Equal(["", ""], Lit(b).Select(c => Label(b, c)));
        Assert.DoesNotContain(b.Game.Host.LogLines, l => l.StartsWith("Error in TurnTrack", StringComparison.Ordinal));
    }
}
