using Portemina.Game.Online;
using Portemina.Game.Platform;
using Portemina.Runtime;
using static Portemina.Game.Tests.Online.OnlineDuelTests;

namespace Portemina.Game.Tests.Online;

/// <summary>The end of a duel while the winner's link is down.</summary>
public sealed class DuelEndTests
{
    static void Answer(DuelGame g, Func<string, int, string> lane)
    {
        var pm = g.Player!;
        g.Do(() =>
        {
            var attacks = pm.enemyManager!.stinglistAttack;
            for (int i = 0; i < attacks.Count; i++) Press(pm, lane(attacks[i], i));
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_winner_whose_link_went_silent_at_the_end_is_back_within_the_hold_sees_the_win_and_is_paid(bool loserLeaves)
    {
        // a hold no slow machine outlasts: the winner is back within it
        var rig = await DuelRig.StartAsync(TimeSpan.FromSeconds(60));
        await using var _ = rig;
        var a = rig.Add(BotMode.None, "army", seed: 71);
        var b = rig.Add(BotMode.None, "army", seed: 72, cuttable: true);
        MeetByFreeMatch(rig, a, b);
        var (pa, pb) = (a.Player!, b.Player!);

        // a first turn both answer right, then the master is down to half a heart
        AnswersOpen(rig, a, b);
        Answer(a, (t, _) => t);
        Answer(b, (t, _) => t);
        rig.Until(() => Turns(a) == 1 && Turns(b) == 1, 30, "the first turn over");
        a.Do(() => { PlayerManagerOnline.hitPoint = 0.5f; PlayerManagerOnline.change = true; });
        rig.Until(() => b.Do(() => PlayerManagerOnline.rivalHitPoint) == 0.5f, 10, "the master's half heart known");

        // the master stands in the first shot's path; as the turn is judged the other phone's link falls silent
        AnswersOpen(rig, a, b, "the second answer phase");
        var safe = pa.enemyManager!.stinglistAttack[0];
        Answer(a, (_, _) => safe == "left" ? "right" : "left");
        Answer(b, (t, _) => t);
        rig.UntilReal(() => !pa.enemyManager.FinTurn, 15, "the judging");
        b.Link!.Stall();
        rig.UntilReal(() => a.Do(() => !PlayerManagerOnline.alive), 15, "the master's fall in the replay");
        Assert.Equal(0f, a.Do(() => PlayerManagerOnline.hitPoint));
        // the service finds the winner's link silent and holds its seat, as the phone finds it and tries to take it back
        rig.UntilReal(() => a.Net.PlayerList.Any(p => p.Away) && b.Net.IsReconnecting, 20, "the winner's seat held");
        if (loserLeaves)
        {
            // the loser does not wait for the winner's last word: it sees its result and leaves
            a.Do(() => pa.lastWordSeconds = 0);
            rig.UntilReal(() => a.Scene == "OnlineEndScene" && !a.Net.InRoom, 20, "the loser's result");
        }
        Assert.Equal("OnlineGameScene", b.Scene);
        b.Link.Mend();

        rig.UntilReal(() => a.Scene == "OnlineEndScene" && b.Scene == "OnlineEndScene", 40, "both results");
        rig.Until(() => a.Text("resultText") != "" && b.Text("resultText") != "", 5, "the result texts");
        Assert.Equal(("You Lose", "You Win!"), (a.Text("resultText"), b.Text("resultText")));
        Assert.True(b.Match.score >= 1);
        rig.Until(() => b.Do(() => Prefs.GetInt("coin")) > 0, 5, "the winner's coins");
        Assert.Equal(OnlineEndSceneManager.CoinsFor(b.Match.score), b.Do(() => Prefs.GetInt("coin")));
        Assert.Equal(1, RecordWhen(rig, b.Match.userId, r => r.Win == 1, a, b)?.Win);
        Assert.Equal(1, RecordWhen(rig, a.Match.userId, r => r.Lose == 1, a, b)?.Lose);
        // a loser that waited for the winner's last word ends on the same hit points as the winner
        if (!loserLeaves) Assert.Equal((a.Match.userLife, a.Match.rivalLife), (b.Match.rivalLife, b.Match.userLife));
    }
}
