using Portemina.Game.Online;
using Portemina.Game.Platform;
using Portemina.Runtime;
using static Portemina.Game.Tests.Online.OnlineDuelTests;

namespace Portemina.Game.Tests.Online;

/// <summary>
/// A duel whose phone loses its link for real: one game reaches the service through a loopback proxy that the test
/// cuts (every link reset, new ones refused) for a few seconds.
/// </summary>
public sealed class DuelReconnectTests
{
    /// <summary>
    /// The master (six hearts, perfect later) and the other phone (three hearts, random later) meet by free match;
    /// one of them is cuttable. Neither falls in a turn it sits out, so the master is the one to win.
    /// A drop that is to be ridden out is cut until the test has looked at it and then mended, with a seat hold
    /// long enough that no slow machine outlasts it; a drop meant to outlast the hold is never mended.
    /// </summary>
    static async Task<(DuelRig rig, DuelGame master, DuelGame other)> DuelAsync(bool masterCuttable, bool ridesOut = true)
    {
        var rig = await DuelRig.StartAsync(ridesOut ? TimeSpan.FromSeconds(60) : null);
        var a = rig.Add(BotMode.None, "army", seed: 31, cuttable: masterCuttable);
        var b = rig.Add(BotMode.None, "jeans", seed: 32, cuttable: !masterCuttable);
        MeetByFreeMatch(rig, a, b);
        return (rig, a, b);
    }

    static EnemyManagerOnline Director(DuelGame g) => g.Player!.enemyManager!;
    static bool Frozen(DuelGame g) => g.Do(() => Time.timeScale == 0f);
    static bool Banner(DuelGame g) => g.Shown("reconnecting");

    // The rig steps frames faster than the wall clock: both phones' answer time is stretched while answers cross
    // the network, and then the master's runs out, so a loaded machine cannot turn a late answer into a missing one.
    static void HoldTheClock(params DuelGame[] games)
    {
        foreach (var g in games) g.Do(() => g.Player!.answers.answerTime = 60f);
    }

    static void RunOutTheClock(DuelGame master) => master.Do(() => master.Player!.answers.answerTime = 0f);

    [Theory]
    [InlineData(false, "answering")]
    [InlineData(false, "announcing")]
    [InlineData(true, "answering")]
    [InlineData(true, "announcing")]
    public async Task A_three_second_drop_is_ridden_out_and_both_phones_end_the_match_agreeing(bool masterDrops, string when)
    {
        var (rig, a, b) = await DuelAsync(masterCuttable: masterDrops);
        await using var _ = rig;
        var (silent, stayer) = masterDrops ? (a, b) : (b, a);
        var (pa, pb) = (a.Player!, b.Player!);
        var em = Director(a);

        // a first turn answered right by both, so the drop falls into the second with nobody hurt yet
        AnswersOpen(rig, a, b, "the first answer phase");
        HoldTheClock(a, b);
        foreach (var g in new[] { a, b })
            g.Do(() => { foreach (var t in Director(g).stinglistAttack) Press(g.Player!, t); });
        rig.UntilReal(() => !em.FinTurn, 10, "both answers judged");
        rig.Until(() => Turns(a) == 1 && Turns(b) == 1, 20, "the first turn over");
        if (when == "answering")
        {
            AnswersOpen(rig, a, b, "the second answer phase");
            // the phone about to drop answers one lane that is never filled in for it
            silent.Do(() => Press(silent.Player!, "left"));
            rig.Step();
        }
        else rig.Until(() => em.stinglistAttack.Count == 1 && !em.FinTurn, 20, "the second announcement under way");
        int attacksBefore = em.stinglistAttack.Count;

        silent.Link!.Cut();
        rig.UntilReal(() => Banner(a) && Banner(b), 15, "the reconnecting banner on both phones");
        Assert.True(Frozen(a) && Frozen(b), "the duel stands still on both phones");
        Assert.True(silent.Net.IsReconnecting);
        float bar = pa.Timer!.value;
        int attacks = em.stinglistAttack.Count;
        for (int i = 0; i < 60; i++) rig.Step();
        Assert.Equal((bar, attacks), (pa.Timer!.value, em.stinglistAttack.Count));
        silent.Do(() => Press(silent.Player!, "right")); // nothing is taken under the banner
        silent.Link.Mend();

        rig.UntilReal(() => !Banner(a) && !Banner(b), 15, "the seat taken back");
        Assert.False(a.Shown("error") || b.Shown("error"));
        Assert.Equal(("OnlineGameScene", "OnlineGameScene"), (a.Scene, b.Scene));
        Assert.True(attacksBefore <= em.stinglistAttack.Count);

        // the rest of the turn: the stayer answers in full, the one who dropped is not heard
        AnswersOpen(rig, a, b, "the answer phase after the drop");
        Assert.Equal(em.stinglistAttack, Director(b).stinglistAttack);
        HoldTheClock(a, b);
        silent.Do(() => Press(silent.Player!, "right"));
        stayer.Do(() => { foreach (var t in Director(stayer).stinglistAttack) Press(stayer.Player!, t); });
        var stayerOnMaster = masterDrops ? pa.stinglistRival : pa.stinglist;
        rig.UntilReal(() => stayerOnMaster.Count == em.stinglistAttack.Count, 10, "the stayer's answers on the master");
        rig.ForReal(0.3);
        RunOutTheClock(a);
        rig.Until(() => !em.FinTurn, 10, "the judging");
        Assert.False(stayer.Game.Host.LogLines.Any(l => l.Contains("the link dropped", StringComparison.Ordinal)),
            "the phone that stayed lost its own link too: " + string.Join(" | ", stayer.Game.Host.LogLines.TakeLast(8)));
        var silentOnMaster = masterDrops ? pa.stinglist : pa.stinglistRival;
        Assert.Equal(Enumerable.Repeat("center", em.stinglistAttack.Count), silentOnMaster);
        Assert.Equal(masterDrops ? "match_lose" : "match_win", a.Do(() => pa.Hantei!.sprite?.name));
        rig.Until(() => Turns(a) == 2 && Turns(b) == 2, 20, "the turn over on both phones");

        // then the duel goes on to its end, and both phones tell the same story
        a.Do(() => BotDriver.Attach(a.World, BotMode.Perfect));
        b.Do(() => BotDriver.Attach(b.World, BotMode.Random));
        rig.Until(() => a.Scene == "OnlineEndScene" && b.Scene == "OnlineEndScene", 240, "both result screens");
        Assert.Equal((a.Match.userLife, a.Match.rivalLife), (b.Match.rivalLife, b.Match.userLife));
        Assert.Equal(a.Match.score, b.Match.score);
        Assert.True(a.Match.score >= 2);
        rig.Until(() => a.Text("resultText") != "" && b.Text("resultText") != "", 5, "the result texts");
        Assert.Equal(("You Win!", "You Lose"), (a.Text("resultText"), b.Text("resultText")));
        Assert.Equal(1, RecordWhen(rig, a.Match.userId, r => r.Win == 1, a, b)?.Win);
        Assert.Equal(1, RecordWhen(rig, b.Match.userId, r => r.Lose == 1, a, b)?.Lose);
    }

    [Fact]
    public async Task Answers_lost_with_the_masters_link_are_handed_over_when_it_is_back()
    {
        var (rig, a, b) = await DuelAsync(masterCuttable: true);
        await using var _ = rig;
        var (pa, em) = (a.Player!, Director(a));
        rig.Until(() => Turns(a) == 1 && Turns(b) == 1, 40, "the first turn over");
        AnswersOpen(rig, a, b, "the second answer phase");
        // the other phone answers in full, but its answers go down with the master's link
        b.Net.Hold.UnionWith(new[] { "Center", "Right", "Left", "Time1RPC" });
        b.Do(() => { foreach (var t in Director(b).stinglistAttack) Press(b.Player!, t); });
        b.Net.Discard();
        a.Link!.Cut();
        rig.UntilReal(() => Banner(a) && Banner(b), 15, "the reconnecting banner on both phones");
        Assert.Empty(pa.stinglistRival);
        a.Link.Mend();
        rig.UntilReal(() => !Banner(a) && !Banner(b), 15, "the seat taken back");
        HoldTheClock(a, b);
        rig.UntilReal(() => pa.stinglistRival.Count == em.stinglistAttack.Count, 10, "the answers handed over");
        RunOutTheClock(a);
        rig.Until(() => !em.FinTurn, 10, "the judging");
        Assert.Equal(em.stinglistAttack, pa.stinglistRival);
        Assert.Equal("match_lose", a.Do(() => pa.Hantei!.sprite?.name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_drop_longer_than_the_hold_gives_the_stayer_the_win_and_the_dropped_player_the_loss(bool masterDrops)
    {
        var (rig, a, b) = await DuelAsync(masterCuttable: masterDrops, ridesOut: false);
        await using var _ = rig;
        var (silent, stayer) = masterDrops ? (a, b) : (b, a);
        rig.Until(() => Turns(a) == 1 && Turns(b) == 1 && Director(a).FinTurn, 40, "a turn played and the next under way");

        silent.Link!.Cut();
        rig.UntilReal(() => Banner(a) && Banner(b), 15, "the reconnecting banner on both phones");
        bool silentResult = false;
        rig.UntilReal(() =>
        {
            silentResult |= silent.Scene == "OnlineEndScene";
            return stayer.Scene == "OnlineEndScene" && silent.Scene == "MainScene";
        }, 25, "the stayer's result, the dropped phone home");
        Assert.False(silentResult, "the dropped phone shows no result");
        rig.Until(() => stayer.Text("resultText") != "", 5, "the result text", stayer);
        Assert.Equal("You Win!", stayer.Text("resultText"));
        Assert.Equal(1, stayer.Match.score);
        Assert.Equal(1, RecordWhen(rig, stayer.Match.userId, r => r.Win == 1, stayer)?.Win);
        rig.Until(() => stayer.Do(() => Prefs.GetInt("coin")) > 0, 5, "the winner's coins", stayer);

        // the service counts the match in both records on the stayer's report, the dropped seat's hold having run out;
        // the dropped phone shows no result and has not looked its record up since
        var record = RecordWhen(rig, silent.Match.userId, r => r.Lose == 1, stayer)!;
        Assert.Equal((0, 1), (record.Win, record.Lose));
        Assert.Equal((0, 0), silent.Do(() => (Prefs.GetInt("WIN"), Prefs.GetInt("LOSE"))));
        Assert.False(silent.Net.IsConnected);
    }
}
