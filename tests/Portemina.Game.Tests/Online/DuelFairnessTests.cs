using Portemina.Game.Data;
using Portemina.Game.Online;
using Portemina.Game.Platform;
using Portemina.Online.Contract;
using Portemina.Runtime;
using Portemina.Tests.Shared;
using static Portemina.Game.Tests.Online.OnlineDuelTests;

namespace Portemina.Game.Tests.Online;

/// <summary>The duel as a contest: what decides a turn, and what a turn costs.</summary>
public sealed class DuelFairnessTests
{
    static async Task<(DuelRig rig, DuelGame master, DuelGame other)> MeetAsync(string character = "army", LinkConditions? otherLink = null)
    {
        var rig = await DuelRig.StartAsync();
        rig.Paced = otherLink != null;
        var a = rig.Add(BotMode.None, character, seed: 51);
        var b = rig.Add(BotMode.None, character, seed: 52, link: otherLink);
        MeetByFreeMatch(rig, a, b);
        return (rig, a, b);
    }

    static bool ShotsFlying(DuelGame g) => g.Do(() => new[] { "bullet", "fire", "bigFire" }.Any(t => g.World.FindAllWithTag(t).Count > 0));
    static bool Answering(DuelGame g) => g.Shown("buttoncenter") || g.Shown("buttoncenterRival");

    /// <summary>
    /// Presses a phone's right answers, the first <paramref name="lead"/> frames after its buttons showed and the
    /// others a few frames apart.
    /// </summary>
    sealed class RightAnswers(DuelGame game)
    {
        int _shownFor, _turn = -1;
        public int lead;

        public void Step()
        {
            var pm = game.Player!;
            var attacks = pm.enemyManager!.stinglistAttack;
            if (!Answering(game)) { _shownFor = 0; return; }
            int turn = Turns(game);
            if (turn != _turn)
            {
                // the rig's frames outrun the wall clock: time enough for the quicker one's word to cross the network
                _turn = turn;
                _shownFor = 0;
                game.Do(() => pm.answers.answerTime = 60f);
            }
            _shownFor++;
            int n = pm.stinglist.Count;
            if (n < attacks.Count && _shownFor >= lead + 6 * n) game.Do(() => Press(pm, attacks[n]));
        }
    }

    [Fact]
    public async Task Right_answers_are_never_hit_in_either_seat()
    {
        var (rig, a, b) = await MeetAsync();
        await using var _ = rig;
        var (ra, rb) = (new RightAnswers(a), new RightAnswers(b));
        float full = CharacterRoster.MaxHp("army");
        var sat = new HashSet<(string phone, float y)>();
        rig.Until(() =>
        {
            // whoever is quicker alternates by turn, so each phone wins races and sits in both seats
            bool masterQuick = Turns(a) % 2 == 0;
            (ra.lead, rb.lead) = masterQuick ? (6, 60) : (60, 6);
            ra.Step();
            rb.Step();
            foreach (var (g, name) in new[] { (a, "master"), (b, "other") })
                if (ShotsFlying(g)) sat.Add((name, g.Do(() => g.World.Find("Players")!.anchoredPosition.Y)));
            return Turns(a) >= 8;
        }, 200, "eight turns");
        Assert.Equal((full, full), (a.Do(() => PlayerManagerOnline.hitPoint), b.Do(() => PlayerManagerOnline.hitPoint)));
        Assert.Equal((full, full), (a.Do(() => PlayerManagerOnline.rivalHitPoint), b.Do(() => PlayerManagerOnline.rivalHitPoint)));
        Assert.Superset(new HashSet<(string, float)> { ("master", 80), ("master", 340), ("other", 80), ("other", 340) }, sat);
    }

    static readonly string[] AnswerCalls = { "Center", "Right", "Left", "Time1RPC" };

    static string? Result(DuelGame g) => g.Do(() => g.Player!.Hantei!.sprite?.name);

    [Theory]
    [InlineData("late", float.NaN, "match_lose")]
    [InlineData("early", float.NaN, "match_lose")]
    [InlineData("missing", float.NaN, "match_win")]
    [InlineData("impossible", -1f, "match_win")]
    [InlineData("impossible", float.NaN, "match_win")]
    [InlineData("impossible", 99f, "match_win")]
    public async Task The_race_is_judged_on_each_players_own_entry_time(string report, float forged, string masterResult)
    {
        var (rig, a, b) = await MeetAsync();
        await using var _ = rig;
        var (pa, pb) = (a.Player!, b.Player!);
        var em = pa.enemyManager!;
        AnswersOpen(rig, a, b);
        int turn = Turns(a);
        // the rig's frames outrun the wall clock: the answer time is long while calls cross the network, and the
        // master's runs out only when the test has seen what it waits for
        foreach (var g in new[] { a, b }) g.Do(() => g.Player!.answers.answerTime = 60f);
        void RunOut() => a.Do(() => pa.answers.answerTime = pa.answers.Elapsed(Time.time));
        // the other phone is the quicker: 0.2 s on its own clock against the master's 0.6 s
        if (report != "early") b.Net.Hold.UnionWith(report == "impossible" ? new[] { "Time1RPC" } : AnswerCalls);
        bool forgedSent = false;
        EnterAt(rig, a, 0.6f, b, 0.2f, () => !em.FinTurn, () =>
        {
            if (pa.answers.entered == null) return;
            if (report == "late") b.Net.Release();
            if (report == "missing") RunOut();
            if (report == "impossible" && !forgedSent && pa.stinglistRival.Count == em.stinglistAttack.Count)
            {
                forgedSent = true;
                b.Net.Discard();
                b.Net.Call("Players", "Time1RPC", CallTarget.Others, WireArg.Int(turn), WireArg.Float(forged));
            }
            if (forgedSent && a.Game.Host.LogLines.Any(l => l.Contains("refused the rival's report", StringComparison.Ordinal))) RunOut();
        });
        b.Net.Discard();

        Assert.Equal(masterResult, Result(a));
        rig.Until(() => Result(b) == (masterResult == "match_win" ? "match_lose" : "match_win"), 5, "the other phone's result");
        Assert.Equal(0.6f, pa.answers.entered);
        Assert.Equal(masterResult == "match_lose" ? 0.2f : null, pa.answers.rivalEntered);
        // each player is shown the time it took on its own clock, and the rival's as the rival took it
        Assert.Equal(("0.60", "0.20"), (a.Text("TimeMe"), b.Text("TimeMe")));
        if (report is "late" or "early") Assert.Equal(("0.20", "0.60"), (a.Text("TimeRival"), b.Text("TimeRival")));
        if (report == "impossible") Assert.Contains(a.Game.Host.LogLines, l => l.Contains($"duel: turn {turn}: refused the rival's report", StringComparison.Ordinal));
        // the master's log tells the race: both times and who was first
        Assert.Contains(a.Game.Host.LogLines, l => l.Contains($"duel: turn {turn}: judged {(masterResult == "match_win" ? "master" : "other")} first: master 0.60 s", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Answers_of_an_earlier_turn_arriving_late_are_dropped()
    {
        var (rig, a, b) = await MeetAsync();
        await using var _ = rig;
        var (pa, pb) = (a.Player!, b.Player!);
        var em = pa.enemyManager!;
        AnswersOpen(rig, a, b);
        int turn = Turns(a);
        // the other phone's answers of this turn are stuck on its link until the next turn is open
        b.Net.Hold.UnionWith(AnswerCalls);
        b.Do(() => { foreach (var t in pb.enemyManager!.stinglistAttack) Press(pb, t); });
        rig.UntilReal(() => !em.FinTurn, 15, "the turn judged without them");
        Assert.Equal("match_draw", Result(a));
        AnswersOpen(rig, a, b, "the next turn's windows");
        Assert.Equal(turn + 1, Turns(a));
        b.Net.Release();
        rig.UntilReal(() => pa.staleDropped >= AnswerCalls.Length - 2, 5, "the late answers dropped");
        Assert.Empty(pa.stinglistRival);
        Assert.False(pa.losing);
        Assert.Contains(a.Game.Host.LogLines, l => l.Contains($"duel: turn {turn + 1}: dropped ", StringComparison.Ordinal) && l.EndsWith($"of turn {turn}", StringComparison.Ordinal));
        // nobody answers this turn: a draw, not a loss to answers that were never given in it
        rig.Until(() => !em.FinTurn, 15, "the next turn judged");
        Assert.Equal("match_draw", Result(a));
    }

    [Fact]
    public async Task Both_phones_end_on_the_same_hit_points_when_the_winners_last_hit_is_late()
    {
        var (rig, a, b) = await MeetAsync();
        await using var _ = rig;
        var (pa, pb) = (a.Player!, b.Player!);
        rig.Until(() => pa.rivalReady && pb.rivalReady, 20, "the seating");
        a.Do(() => { PlayerManagerOnline.hitPoint = 0.5f; PlayerManagerOnline.change = true; });
        b.Do(() => { PlayerManagerOnline.hitPoint = 1f; PlayerManagerOnline.change = true; });
        rig.Until(() => a.Do(() => PlayerManagerOnline.rivalHitPoint) == 1f && b.Do(() => PlayerManagerOnline.rivalHitPoint) == 0.5f, 10, "both values known");

        // the other stands in the path of the first step's shots, the master in the second's: the other is hit
        // once, then the master falls
        AnswersOpen(rig, a, b);
        var attacks = pa.enemyManager!.stinglistAttack;
        string Wrong(string safe) => safe == "left" ? "right" : "left";
        int n = attacks.Count;
        // the other's hit-point update is slow on its way: the master has fallen before it arrives
        b.Net.Hold.Add("SyncHitPoint");
        // and the master's fall reaches the other only once the other has taken its hit: each phone plays the turn
        // on its own clock, and one that hears of the end first takes no more hits
        a.Net.Hold.UnionWith(["SyncHitPoint", "MatchOver"]);
        a.Do(() => { for (int i = 0; i < n; i++) Press(pa, i == 1 ? Wrong(attacks[1]) : attacks[i]); });
        b.Do(() => { for (int i = 0; i < n; i++) Press(pb, i == 0 ? Wrong(attacks[0]) : attacks[i]); });
        rig.UntilReal(() => b.Do(() => PlayerManagerOnline.hitPoint) == 0.5f && a.Do(() => PlayerManagerOnline.hitPoint) == 0f, 30, "the other hit, then the master fallen");
        a.Net.Release();
        rig.UntilReal(() => a.Scene == "OnlineEndScene" && b.Scene == "OnlineEndScene", 30, "both results");
        b.Net.Release();

        Assert.Equal((0f, 0.5f), (a.Match.userLife, b.Match.userLife));
        Assert.Equal((a.Match.userLife, a.Match.rivalLife), (b.Match.rivalLife, b.Match.userLife));
        rig.Until(() => a.Text("resultText") != "" && b.Text("resultText") != "", 5, "the result texts");
        Assert.Equal(("You Lose", "You Win!"), (a.Text("resultText"), b.Text("resultText")));
    }

    [Fact]
    public async Task The_link_shows_its_round_trip_and_a_slow_one_warns_the_player()
    {
        // the other phone is 600 ms from the service each way: a round trip past what the duel can take
        var (rig, a, b) = await MeetAsync(otherLink: new LinkConditions { Delay = TimeSpan.FromMilliseconds(600) });
        await using var _ = rig;
        rig.UntilReal(() => b.Shown("LagWarning"), 20, "the warning on the slow phone");
        Assert.Matches(@"^1\d\d\d ms$", b.Text("LinkText"));
        Assert.Equal(1, b.Do(() => b.World.Find("LinkIndicator")!.children.Count(c => c.name.StartsWith("LinkBar", StringComparison.Ordinal)
            && c.GetComponent<Image>()!.color.a == 1f)));
        // the clean phone's link is fine, whatever its rival's
        Assert.False(a.Shown("LagWarning"));
        Assert.Matches(@"^\d{1,3} ms$", a.Text("LinkText"));
        Assert.Contains(b.Game.Host.LogLines, l => l.Contains("duel: lag warning shown, round trip 1", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_turn_costs_each_link_less_than_a_16_kbit_link_carries_in_it()
    {
        var rig = await DuelRig.StartAsync();
        await using var _ = rig;
        var a = rig.Add(BotMode.None, "army", seed: 61, link: LinkConditions.Direct);
        var b = rig.Add(BotMode.None, "army", seed: 62, link: LinkConditions.Direct);
        MeetByFreeMatch(rig, a, b);
        a.Do(() => BotDriver.Attach(a.World, BotMode.Perfect));
        b.Do(() => BotDriver.Attach(b.World, BotMode.Perfect));
        rig.Until(() => Turns(a) >= 1, 60, "a first turn");
        var links = new[] { a.Link!, b.Link! };
        var before = links.Select(l => (l.BytesUp, l.BytesDown)).ToArray();
        rig.Until(() => Turns(a) >= 4, 120, "three more turns");
        // a turn of the first levels lasts at least four seconds: 8 kB is what 16 kbit/s carries in them
        foreach (var (link, (up, down)) in links.Zip(before))
            Assert.True((link.BytesUp - up) / 3 < 8000 && (link.BytesDown - down) / 3 < 8000,
                $"a turn cost {(link.BytesUp - up) / 3} bytes up and {(link.BytesDown - down) / 3} down");
    }
}
