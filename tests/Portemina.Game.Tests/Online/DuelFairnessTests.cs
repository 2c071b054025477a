using Portemina.Game.Battle;
using Portemina.Game.Data;
using Portemina.Game.Online;
using Portemina.Game.Platform;
using Portemina.Runtime;
using static Portemina.Game.Tests.Online.OnlineDuelTests;

namespace Portemina.Game.Tests.Online;

/// <summary>The duel as a contest: what decides a turn, and what a turn costs.</summary>
public sealed class DuelFairnessTests
{
    static async Task<(DuelRig rig, DuelGame master, DuelGame other)> MeetAsync(string character = "army")
    {
        var rig = await DuelRig.StartAsync();
        var a = rig.Add(BotMode.None, character, seed: 51);
        var b = rig.Add(BotMode.None, character, seed: 52);
        ReadyToMatch(rig, a, b);
        a.Game.Tap("freeBtn");
        rig.Until(() => a.Net.InRoom, 10, "the first player's room");
        b.Game.Tap("freeBtn");
        InDuel(rig, a, b);
        Assert.True(a.Net.IsMasterClient);
        return (rig, a, b);
    }

    static int Turns(DuelGame g) => g.Do(() => g.World.Find("GameManager")!.GetComponent<GameManager>()!.avoidCount);
    static bool ShotsFlying(DuelGame g) => g.Do(() => new[] { "bullet", "fire", "bigFire" }.Any(t => g.World.FindAllWithTag(t).Any()));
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
            if (turn != _turn) { _turn = turn; _shownFor = 0; }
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
}
