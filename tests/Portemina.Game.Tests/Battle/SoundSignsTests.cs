using Portemina.Game.Battle;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Battle;

/// <summary>What a player who cannot hear sees instead of the sounds that matter.</summary>
[Collection(WholeGameRuns.Name)]
public class SoundSignsTests
{
    [Fact]
    public void The_time_turns_red_in_its_last_second_and_a_time_that_runs_out_says_so()
    {
        using var b = new BattleRun();
        b.RunToAnswerPhase();
        var time = b.Do(() => b.World.Find("Timetext")!.GetComponent<Text>()!);
        Assert.NotEqual(AnswerClock.Warning, time.color);

        Assert.True(b.Game.RunUntil(() => b.Do(() => b.Pm.count < AnswerClock.WarnBelow && PlayerManager.isplayertrun), 30));
        b.Game.StepFrames(1);
        Assert.Equal(AnswerClock.Warning, time.color);

        Assert.True(b.Game.RunUntil(() => b.Do(() => b.World.FindIncludingInactive("TimeUp")!.activeSelf), 5));
        // the time gave the centre answer, as before
        Assert.Equal(["center"], b.Pm.stinglist);
        b.Game.RunSeconds(AnswerClock.TimeUpSeconds + 0.1f);
        Assert.False(b.Do(() => b.World.FindIncludingInactive("TimeUp")!.activeSelf));
    }

    [Fact]
    public void An_answer_pressed_in_time_shows_no_time_up()
    {
        using var b = new BattleRun();
        b.RunToAnswerPhase();
        int attacks = b.Em.stinglistAttack.Count;
        for (int i = 0; i < attacks; i++) b.Game.Key(InputKeys.Down);
        b.Game.RunSeconds(3);
        Assert.False(b.Do(() => b.World.FindIncludingInactive("TimeUp")!.activeSelf));
    }
}
