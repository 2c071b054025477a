using System.Numerics;
using Portemina.Game.Battle;
using Portemina.Game.Online;
using Portemina.Game.Platform;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Online;

/// <summary>Two headless games duel through a real online service on loopback.</summary>
public sealed class OnlineDuelTests
{
    /// <summary>
    /// Height of a seat on one phone's own screen: 80 is the low seat and 340 the upper one. The
    /// group must exist, so call it only while the duel scene is loaded.
    /// </summary>
    static float SeatY(DuelGame g, string group) => g.Do(() => g.World.Find(group)!.anchoredPosition.Y);

    /// <summary>
    /// The free match button becoming interactable is the sign that the lobby is connected. A
    /// missing button counts as not ready, so this can be called while the scene is still loading.
    /// </summary>
    internal static void ReadyToMatch(DuelRig rig, params DuelGame[] games) =>
        rig.Until(() => games.All(g => g.Do(() => g.World.Find("freeBtn")?.GetComponent<Button>()?.interactable ?? false)), 20, "the lobby to connect");

    /// <summary>The turns a phone has played.</summary>
    internal static int Turns(DuelGame g) => g.Do(() => g.World.Find("GameManager")!.GetComponent<GameManager>()!.avoidCount);

    /// <summary>Steps until both phones' answer windows are open for the same turn, each on its own clock.</summary>
    internal static void AnswersOpen(DuelRig rig, DuelGame master, DuelGame other, string what = "both answer windows open")
    {
        var (pa, pb) = (master.Player!, other.Player!);
        rig.Until(() => pa.enemyManager!.FinTurn && pa.answers.open && pb.answers.open && pa.answers.turn == pb.answers.turn
            && pb.enemyManager!.stinglistAttack.Count == pa.enemyManager.stinglistAttack.Count, 20, what);
    }

    /// <summary>Each phone enters its whole sequence once its own window has been open for its lead, in seconds.</summary>
    internal static void EnterAt(DuelRig rig, DuelGame master, float masterLead, DuelGame other, float otherLead, Func<bool> until, Action? each = null,
        float seconds = 20)
    {
        var entered = new HashSet<DuelGame>();
        rig.Until(() =>
        {
            foreach (var (g, lead) in new[] { (master, masterLead), (other, otherLead) })
                g.Do(() =>
                {
                    var pm = g.Player!;
                    if (entered.Contains(g) || !pm.answers.open || pm.answers.Elapsed(Time.time) < lead - 1e-4f) return;
                    entered.Add(g);
                    foreach (var t in pm.enemyManager!.stinglistAttack) Press(pm, t);
                });
            each?.Invoke();
            return until();
        }, seconds, "the judging");
    }

    /// <summary>The first presses free match and waits in its own room, then the second joins it: the first is the master.</summary>
    internal static void MeetByFreeMatch(DuelRig rig, DuelGame first, DuelGame second)
    {
        ReadyToMatch(rig, first, second);
        first.Game.Tap("freeBtn");
        rig.Until(() => first.Net.InRoom, 10, "the first player's room");
        second.Game.Tap("freeBtn");
        InDuel(rig, first, second);
        Assert.True(first.Net.IsMasterClient);
    }

    /// <summary>
    /// The scene's name alone is not enough: callers dereference Player right afterwards, so both
    /// player objects must have been found as well.
    /// </summary>
    internal static void InDuel(DuelRig rig, DuelGame a, DuelGame b) =>
        rig.Until(() => a.Scene == "OnlineGameScene" && b.Scene == "OnlineGameScene" && a.Player != null && b.Player != null, 30, "both in the duel");

    /// <summary>Meets by free match: the first presses and waits in its own room, then the second joins it.</summary>
    static async Task<(DuelRig rig, DuelGame master, DuelGame other)> FreeMatchAsync(BotMode masterBot = BotMode.None, BotMode otherBot = BotMode.None, string otherLanguage = "ja_JP")
    {
        var rig = await DuelRig.StartAsync();
        var a = rig.Add(BotMode.None, "underwear", seed: 3);
        var b = rig.Add(BotMode.None, "jeans", seed: 4, otherLanguage);
        ReadyToMatch(rig, a, b);
        // The order decides the roles. Only when the first game is in its room does the second
        // press, so the first is the master in the tests built on this.
        a.Game.Tap("freeBtn");
        rig.Until(() => a.Net.InRoom, 10, "the first player's room");
        b.Game.Tap("freeBtn");
        InDuel(rig, a, b);
        // Bots are attached only now, because a bot given to the game at its start also works the
        // lobby and would press free match by itself, upsetting the order above.
        if (masterBot != BotMode.None) a.Do(() => BotDriver.Attach(a.World, masterBot));
        if (otherBot != BotMode.None) b.Do(() => BotDriver.Attach(b.World, otherBot));
        return (rig, a, b);
    }

    [Fact]
    public async Task The_lobbys_how_to_play_panel_leads_to_the_movie_whose_back_button_comes_back_to_the_lobby()
    {
        await using var rig = await DuelRig.StartAsync();
        var a = rig.Add(BotMode.None, "underwear", seed: 3);
        a.Do(() => Prefs.SetInt("movie", 4));
        ReadyToMatch(rig, a);
        a.Game.Tap("MovieButton");
        a.Game.Tap("MovieWatch");
        rig.Until(() => a.Scene == "HowToPlayScene", 2, "the how-to-play movie");
        Assert.False(a.Net.IsConnected);
        a.Game.Tap("ButtonBack");
        rig.Until(() => a.Scene == "RoomScene", 2, "back in the lobby");
        ReadyToMatch(rig, a);
    }

    /// <summary>Waits (real time, bounded) until the service's record of a player satisfies the condition.</summary>
    internal static UserRecord? RecordWhen(DuelRig rig, int id, Func<UserRecord, bool> ok, params DuelGame[] games)
    {
        // Makes up to 50 lookups with five steps between them. When the condition is not met in
        // time, the last record read is returned all the same, so callers must still assert on its
        // values. Naming games steps only those; naming none steps all of them.
        UserRecord? r = null;
        for (int i = 0; i < 50; i++)
        {
            r = RecordOf(rig.Server!.Url, id);
            if (r != null && ok(r)) break;
            for (int f = 0; f < 5; f++) rig.Step(games); // the games' pumps carry their saves on
        }
        return r;
    }

    /// <summary>
    /// Looks a player up with a client of its own, so the answer is what the service holds and not
    /// what a game remembers. Null means either that no record was found or that no answer came
    /// within the wait, 500 rounds of 10 ms or about 5 s.
    /// </summary>
    internal static UserRecord? RecordOf(Uri server, int id)
    {
        using var store = new BackendStoreClient(new OnlineSettings { ServerUrl = server, AppId = GameSettings.DefaultValues["AppId"] });
        UserRecord? found = null;
        // A lookup can finish with no record, so completion needs a flag of its own; testing found
        // for null would wait out the whole limit.
        bool done = false;
        new UserRecords(store, _ => { }).LookupRival(id, r => { found = r.First; done = true; });
        // The client's answers are handed over while it is pumped, so the loop has to pump as well
        // as sleep.
        for (int i = 0; i < 500 && !done; i++) { store.Pump(); Thread.Sleep(10); }
        return found;
    }

    /// <summary>
    /// One unattended match from lobby to lobby. A perfect bot against an idle one makes the
    /// outcome certain, so the result texts, coins, saved records and lobby totals can be checked
    /// exactly.
    /// </summary>
    [Fact]
    public async Task Free_match_with_bots_the_perfect_master_wins_and_both_records_and_coins_follow()
    {
        var rig = await DuelRig.StartAsync();
        await using var _ = rig;
        var a = rig.Add(BotMode.Perfect, "underwear", seed: 5);
        // The second game is added only when the first is already in its room, which makes the
        // perfect bot the master.
        rig.Until(() => a.Net.InRoom, 20, "the lobby bot's free match");
        var b = rig.Add(BotMode.Idle, "jeans", seed: 6);
        InDuel(rig, a, b);
        Assert.True(a.Net.IsMasterClient);
        Assert.Equal("jeans", a.Match.rivalAvatar);
        Assert.Equal("underwear", b.Match.rivalAvatar);

        // These states pass within a turn and need not hold together, so each is latched when seen
        // and asserted after the match.
        bool swapped = false, filled = false, synced = false;
        float lastB = b.Do(() => PlayerManagerOnline.hitPoint);
        rig.Until(() =>
        {
            var (pa, pb) = (a.Player, b.Player);
            // Either player object is gone once its phone has changed to the result scene, and the
            // two phones do not change in the same step.
            if (pa != null && pb != null)
            {
                // the winner of a turn sits low, shielded; the other phone shows the same seating mirrored
                if (pa.changePos && pa.rivalReady && SeatY(a, "Players") == 80 && SeatY(a, "Rivals") == 340
                    && SeatY(b, "Players") == 340 && SeatY(b, "Rivals") == 80) swapped = true;
                // The idle side's answers count as filled when its own list and the master's copy
                // of it both have the attack list's length and hold nothing but "center".
                var attacks = pb.enemyManager!.stinglistAttack;
                if (attacks.Count > 0 && pa.stinglistRival.Count == attacks.Count && pb.stinglist.Count == attacks.Count
                    && pb.stinglist.All(t => t == "center") && pa.stinglistRival.All(t => t == "center")) filled = true;
                float hb = b.Do(() => PlayerManagerOnline.hitPoint);
                if (hb < lastB) lastB = hb;
                // The values must agree below full health, since two untouched starting values
                // would prove nothing about the transfer.
                if (hb < CharacterHp("jeans") && a.Do(() => PlayerManagerOnline.rivalHitPoint) == hb) synced = true;
            }
            return a.Scene == "OnlineEndScene" && b.Scene == "OnlineEndScene";
        }, 240, "both result screens");
        Assert.True(swapped, "the seating swapped after a won turn");
        Assert.True(filled, "the idle player's answers were filled with centre");
        Assert.True(synced, "the idle player's hit points reached the master");

        rig.Until(() => a.Text("resultText") != "" && b.Text("resultText") != "", 5, "the result texts");
        Assert.Equal("You Win!", a.Text("resultText"));
        Assert.Equal("You Lose", b.Text("resultText"));
        Assert.Equal(0f, b.Match.userLife);
        // The winner's score is the number of turns played, and it is what the coin reward is
        // worked out from below.
        int turns = a.Match.score;
        Assert.True(turns >= 1);
        rig.Until(() => a.Do(() => Prefs.GetInt("coin")) > 0, 5, "the winner's coins");
        Assert.Equal(OnlineEndSceneManager.CoinsFor(turns), a.Do(() => Prefs.GetInt("coin")));
        Assert.Equal(0, b.Do(() => Prefs.GetInt("coin")));

        // the result bot returns to the lobby, which shows the counted records
        rig.Until(() => a.Scene == "RoomScene" && b.Scene == "RoomScene", 20, "both back in the lobby");
        // A record with no wins and no losses may already exist before the result is saved, so the
        // wait asks for a counted match and not just for a record.
        var ra = RecordWhen(rig, a.Match.userId, r => r.Win + r.Lose > 0)!;
        var rb = RecordWhen(rig, b.Match.userId, r => r.Win + r.Lose > 0)!;
        // The order is wins, losses, current streak and best streak. One won match gives 1, 0, 1,
        // 1, and the loser's streak stays at 0.
        Assert.Equal((1, 0, 1, 1), (ra.Win, ra.Lose, ra.Consecutive, ra.ConsecutiveMax));
        Assert.Equal((0, 1, 0), (rb.Win, rb.Lose, rb.Consecutive));
        // the next visit of the lobby shows them (the first may look before the result's save has landed)
        foreach (var g in new[] { a, b }) g.Do(() => SceneManager.LoadScene("RoomScene"));
        rig.Step();
        // Each link of the path may be missing while the lobby loads; the result is then null,
        // which matches neither expected text, and the wait goes on.
        string? Total(DuelGame g) => g.Do(() => g.World.Find("roomTop")?.Find("Result")?.GetComponent<Text>()?.text);
        rig.Until(() => Total(a) == "戦績: 1勝 0敗" && Total(b) == "戦績: 0勝 1敗", 10, "the records in the lobby");
        Assert.Equal((1, 0), a.Do(() => (Prefs.GetInt("WIN"), Prefs.GetInt("LOSE"))));
        Assert.Equal((0, 1), b.Do(() => (Prefs.GetInt("WIN"), Prefs.GetInt("LOSE"))));
    }

    static float CharacterHp(string name) => Portemina.Game.Data.CharacterRoster.MaxHp(name);

    /// <summary>Sets a record's wins and streaks in the service's database, where only the service's count of matches writes them.</summary>
    static void SetWins(Portemina.Server.RunningServer server, int id, int wins)
    {
        var db = (Portemina.Server.Records.RecordDatabase)server.Services.GetService(typeof(Portemina.Server.Records.RecordDatabase))!;
        using var c = db.OpenAsync(default).GetAwaiter().GetResult();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"UPDATE user_class SET win = {wins}, consecutive = {wins}, consecutive_max = {wins} WHERE id = {id}";
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    [Fact]
    public async Task Friend_match_by_pass_phrase_meets_shows_typed_texts_plainly_and_keeps_a_history()
    {
        var rig = await DuelRig.StartAsync();
        await using var _ = rig;
        var a = rig.Add(BotMode.None, "underwear", seed: 7);
        var b = rig.Add(BotMode.None, "maid", seed: 8);
        ReadyToMatch(rig, a, b);
        rig.Until(() => a.Match.userId > 0 && b.Match.userId > 0, 10, "both records looked up");
        const string phrase = "<color=#ff0000>ひみつ</color>";
        foreach (var g in new[] { a, b })
        {
            g.Do(() => g.World.Find("inputName")!.GetComponent<InputField>()!.text = g == a ? "<b>Ann</b>" : "Bea");
            g.Game.Tap("friendBtn");
            rig.Until(() => g.Shown("friendDialog"), 2, "the pass-phrase dialog");
            g.Do(() => g.World.Find("password")!.GetComponent<InputField>()!.text = phrase);
            g.Game.Tap("kettei");
            rig.Until(() => g.Net.InRoom, 10, "the friend room");
        }
        Assert.Equal(phrase, a.Net.RoomName);
        Assert.Equal(a.Net.RoomName, b.Net.RoomName);
        rig.Until(() => a.Shown("waiting") && b.Shown("waiting"), 10, "both waiting");
        Assert.Equal(phrase, a.Do(() => Prefs.GetString("passlog1")));
        var name = a.Do(() => a.World.Find("waiting/Player/Name") ?? a.World.Find("Player")!.Find("Name"))!.GetComponent<Text>()!;
        Assert.False(name.richText);
        Assert.Equal("<b>Ann</b>", name.PlainText);
        InDuel(rig, a, b);
        // each phone's name plates carry the two names as typed: its own on the right, the rival's on the left
        string Plate(DuelGame g, string banner) => g.Do(() => g.World.FindIncludingInactive(banner)!.Find("Name")!.GetComponent<Text>()!.PlainText);
        rig.Until(() => Plate(a, "bannerMe") == "<b>Ann</b>" && Plate(a, "bannerRival") == "Bea", 10, "the names on the master's plates");
        rig.Until(() => Plate(b, "bannerMe") == "Bea" && Plate(b, "bannerRival") == "<b>Ann</b>", 10, "the names on the other phone's plates");
    }

    /// <summary>
    /// An empty phrase must still lead into a room, but must not push an entry into the history.
    /// The game runs in Korean, so the label, its font and the lobby's total line are checked along
    /// the way.
    /// </summary>
    [Fact]
    public async Task An_empty_pass_phrase_takes_a_random_room_and_leaves_the_history()
    {
        var rig = await DuelRig.StartAsync();
        await using var _ = rig;
        var a = rig.Add(BotMode.None, "underwear", seed: 9, "ko_KR");
        // Two known entries are put in first, so that an added blank or a shift from the first
        // slot to the second would show.
        a.Do(() => { Prefs.SetString("passlog1", "old1"); Prefs.SetString("passlog2", "old2"); });
        ReadyToMatch(rig, a);
        // If the ordinary lookup finds nothing, the label is searched for from the root of each
        // scene; First throws if it is not there either.
        var label = a.Do(() => a.World.Find("TextAikotoba") ?? a.World.Scenes.AllRoots().Select(r => r.FindDeep("TextAikotoba")).First(o => o != null))!.GetComponent<Text>()!;
        Assert.Equal(("암호", OnlineTexts.KoreanFont), (label.text, label.font));
        Assert.Equal("Total: 0W 0L", a.Do(() => a.World.Find("roomTop")!.Find("Result")!.GetComponent<Text>()!.text));
        a.Game.Tap("friendBtn");
        rig.Until(() => a.Shown("friendDialog"), 2, "the dialog");
        a.Game.Tap("kettei");
        rig.Until(() => a.Net.InRoom, 10, "a room");
        Assert.NotNull(a.Net.RoomName);
        Assert.Equal(("old1", "old2"), a.Do(() => (Prefs.GetString("passlog1"), Prefs.GetString("passlog2"))));
        Assert.True(a.Shown("connecting"), "the first player waits on the connecting panel");
    }

    [Fact]
    public async Task The_same_entry_time_is_the_masters_and_neither_entering_is_a_draw()
    {
        var (rig, a, b) = await FreeMatchAsync();
        await using var _ = rig;
        var (pa, pb) = (a.Player!, b.Player!);
        var em = pa.enemyManager!;

        // each phone enters the whole sequence half a second after its own buttons opened, whenever that was (with
        // time enough for the other's word to cross the network, as the rig's frames outrun the wall clock)
        AnswersOpen(rig, a, b);
        foreach (var g in new[] { a, b }) g.Do(() => g.Player!.answers.answerTime = 60f);
        EnterAt(rig, a, 0.5f, b, 0.5f, () => !em.FinTurn, seconds: 10);
        Assert.Equal((0.5f, 0.5f), (pa.answers.entered, pa.answers.rivalEntered));
        Assert.Equal("match_win", a.Do(() => pa.Hantei!.sprite?.name));
        rig.Until(() => b.Do(() => pb.Hantei!.sprite?.name) == "match_lose", 5, "the other phone's result");

        // the next turn: nobody answers
        rig.Until(() => em.stinglistAttack.Count == 0, 20, "the next turn");
        rig.Until(() => em.FinTurn, 20, "the second answer phase");
        float ownY = SeatY(a, "Players"), rivalY = SeatY(a, "Rivals");
        rig.Until(() => !em.FinTurn, 10, "the expiry");
        Assert.Equal("match_draw", a.Do(() => pa.Hantei!.sprite?.name));
        int n = em.stinglistAttack.Count;
        Assert.Equal(Enumerable.Repeat("center", n), pa.stinglist);
        Assert.Equal(Enumerable.Repeat("center", n), pa.stinglistRival);
        rig.Until(() => pb.stinglist.Count == n && pb.stinglistRival.Count == n, 5, "the fillings on the other phone");
        Assert.Equal((ownY, rivalY), (SeatY(a, "Players"), SeatY(a, "Rivals")));
        Assert.Equal("match_draw", b.Do(() => pb.Hantei!.sprite?.name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_rival_completing_first_is_the_masters_loss_and_sends_it_to_the_upper_seat(bool masterCompletesLater)
    {
        var (rig, a, b) = await FreeMatchAsync();
        await using var _ = rig;
        var (pa, pb) = (a.Player!, b.Player!);
        var em = pa.enemyManager!;

        AnswersOpen(rig, a, b);
        int n = em.stinglistAttack.Count;
        a.Do(() => // whatever the drawn seating, the master sits low before its loss
        {
            a.World.Find("Players")!.anchoredPosition = new Vector2(0, 80);
            a.World.Find("Rivals")!.anchoredPosition = new Vector2(0, 340);
        });
        b.Do(() => { foreach (var t in pb.enemyManager!.stinglistAttack) Press(pb, t); });
        rig.Until(() => pa.losing, 5, "the rival's answers on the master");
        Assert.True(em.FinTurn, "the master keeps waiting");
        if (masterCompletesLater) a.Do(() => { foreach (var t in em.stinglistAttack) Press(pa, t); });
        rig.Until(() => !em.FinTurn, 10, "the judging");

        Assert.Equal("match_lose", a.Do(() => pa.Hantei!.sprite?.name));
        Assert.False(pa.losing, "the next turn starts with the rival-first flag clear");
        Assert.True(pa.changePos);
        if (masterCompletesLater) Assert.Equal(em.stinglistAttack, pa.stinglist);
        else Assert.Equal(Enumerable.Repeat("center", n), pa.stinglist);
        Assert.Equal((340f, 80f), (SeatY(a, "Players"), SeatY(a, "Rivals")));
        rig.Until(() => pa.rivalReady && b.Do(() => pb.Hantei!.sprite?.name) == "match_win", 5, "the other phone's win and seat");
        Assert.Equal((80f, 340f), (SeatY(b, "Players"), SeatY(b, "Rivals")));
        Assert.Equal(n, pb.stinglistRival.Count);
    }

    /// <summary>
    /// Calls the timing and level methods directly with chosen turn counts, so the table's limits
    /// are checked without playing up to 30 turns.
    /// </summary>
    [Fact]
    public async Task The_answer_time_and_the_level_steps_follow_the_turn_count()
    {
        var (rig, a, b) = await FreeMatchAsync();
        await using var _ = rig;
        rig.Until(() => a.Player!.rivalReady, 20, "the seating");
        var (pm, em) = (a.Player!, a.Player!.enemyManager!);
        var gm = a.Do(() => a.World.Find("GameManager")!.GetComponent<GameManager>()!);
        a.Do(() =>
        {
            // The answer time starts at 3 s and grows by half a second at turns 3, 6, 9 and 12,
            // where it stays at 5 s. The pairs take both ends of each band, for example 9 and 11
            // for 4.5 s.
            foreach (var (turns, time) in new[] { (0, 3f), (2, 3f), (3, 3.5f), (5, 3.5f), (6, 4f), (8, 4f), (9, 4.5f), (11, 4.5f), (12, 5f), (30, 5f) })
            {
                // The level and the bar are first given values that the method should not produce,
                // so a field it failed to set would be noticed.
                em.level = 7;
                pm.Timer!.maxValue = 9;
                pm.Timer.value = 0;
                gm.avoidCount = turns;
                em.TimeCountRPC();
                Assert.Equal((time, time, time), (pm.count, pm.Timer.maxValue, pm.Timer.value));
                // For turn counts up to 2 the level is put back to 1; from 3 on the 7 set above
                // must be left alone.
                Assert.Equal(turns <= 2 ? 1 : 7, em.level);
            }
            var levelImage = a.World.FindIncludingInactive("levelimage")!;
            // From 3 to 24 each multiple of three gives turns / 3 + 1, so 12 gives 5 and 24 gives
            // 9. Neither 27 nor 4 is a step, so the 0 set below stays.
            foreach (var (turns, level) in new[] { (3, 2), (6, 3), (9, 4), (12, 5), (15, 6), (18, 7), (21, 8), (24, 9), (27, 0), (4, 0) })
            {
                em.level = 0;
                levelImage.SetActive(false);
                gm.avoidCount = turns;
                em.LevelUp();
                Assert.Equal(level, em.level);
                // The level picture appears only when a step was taken, which is why it is hidden
                // before each call.
                Assert.Equal(level != 0, levelImage.activeSelf);
                // Two of the steps also move the outer enemies: to 100 either side of the middle
                // at turn 12, and out to 260 and higher up at turn 24.
                if (turns == 12) Assert.Equal((new Vector2(100, 245), new Vector2(-100, 245)), (em.enemyRight!.anchoredPosition, em.enemyLeft!.anchoredPosition));
                if (turns == 24) Assert.Equal((new Vector2(260, 455), new Vector2(-260, 455)), (em.enemyRight!.anchoredPosition, em.enemyLeft!.anchoredPosition));
            }
        });
    }

    // A phone takes the rival's time (and echoes it with "Time2RPC") once the rival's own answers have filled the
    // rival's list, whatever the lanes and whether the phone's own list is complete; fillings at expiry take no time.
    [Theory]
    // who answers first: master lane × count, then the other phone's lane × count (n is the turn's length)
    [InlineData("right", 0, "", -1, 0, 1)] // the master completes with rights; the other's own list is empty
    [InlineData("", -1, "left", 0, 1, 0)]
    [InlineData("", -1, "center", 0, 1, 0)]
    [InlineData("center", 0, "right", -1, 0, 1)] // one short: filled at expiry, so the master takes no time
    [InlineData("", -1, "right", 2, 1, 0)] // presses past the length are ignored
    [InlineData("left", 0, "center", 0, 1, 1)]
    public async Task The_rivals_time_is_taken_once_when_its_own_answers_complete_its_list_on_both_phones(
        string masterLane, int masterExtra, string otherLane, int otherExtra, int masterSends, int otherSends)
    {
        var (rig, a, b) = await FreeMatchAsync();
        await using var _ = rig;
        var (pa, pb) = (a.Player!, b.Player!);
        var em = pa.enemyManager!;
        AnswersOpen(rig, a, b);
        int n = em.stinglistAttack.Count;
        void Answer(DuelGame g, PlayerManagerOnline pm, string lane, int extra)
        {
            if (lane.Length == 0) return;
            g.Do(() => { for (int i = 0; i < n + extra; i++) Press(pm, lane); });
            rig.Step(g);
            Thread.Sleep(100);
        }
        Answer(a, pa, masterLane, masterExtra);
        Answer(b, pb, otherLane, otherExtra);
        rig.Until(() => !em.FinTurn, 10, "the judging");
        rig.Until(() => pb.stinglist.Count == n && pb.stinglistRival.Count == n, 5, "the fillings on the other phone");
        for (int i = 0; i < 20; i++) rig.Step();

        Assert.Equal((masterSends, otherSends), (a.Net.Sent("Time2RPC"), b.Net.Sent("Time2RPC")));
        // the rival's time shows wherever the rival completed by itself
        Assert.Equal(otherExtra >= 0 && otherLane.Length > 0, a.Text("TimeRival")?.Length > 0);
        Assert.Equal(masterExtra >= 0 && masterLane.Length > 0, b.Text("TimeRival")?.Length > 0);
    }

    /// <summary>
    /// Answers with one lane as if its button were pressed; any token other than "left" or "right"
    /// is the centre. Callers run it inside the Do of the game that owns the player.
    /// </summary>
    internal static void Press(PlayerManagerOnline pm, string token)
    {
        switch (token)
        {
            case "left": pm.OnButtonLeft(); break;
            case "right": pm.OnButtonRight(); break;
            default: pm.OnButtonCenter(); break;
        }
    }

    /// <summary>
    /// However the rival goes, the one who stays gets a counted win and its coins, since a turn has
    /// already been played.
    /// </summary>
    [Theory]
    [InlineData("leaves the room")]
    [InlineData("pauses the app")]
    public async Task A_rival_leaving_mid_match_gives_the_stayer_the_win(string how)
    {
        var (rig, a, b) = await FreeMatchAsync();
        await using var _ = rig;
        // A score of at least 1 matters here: a duel that ends before its first turn is neither
        // counted nor paid.
        rig.Until(() => a.Match.score >= 1 && a.Player!.enemyManager!.stinglistAttack.Count > 0, 40, "the second turn");
        if (how == "leaves the room") b.Net.LeaveRoom();
        else
        {
            // Pausing the app has to cut the connection at once, so this is checked before any
            // further step.
            b.World.ApplicationPause(true);
            Assert.False(b.Net.IsConnected);
            rig.Until(() => b.Scene == "MainScene", 5, "the pausing player sent home", b);
        }
        // From here only the staying game is stepped; the one that left plays no part in the
        // result.
        rig.Until(() => a.Scene == "OnlineEndScene", 20, "the stayer's result", a);
        rig.Until(() => a.Text("resultText") != "", 3, "the text", a);
        Assert.Equal("You Win!", a.Text("resultText"));
        Assert.True(a.Net.IsConnected, "the result leaves the room and stays connected");
        Assert.Equal(1, RecordWhen(rig, a.Match.userId, r => r.Win == 1, a)?.Win);
        rig.Until(() => a.Do(() => Prefs.GetInt("coin")) > 0, 5, "the coins for the turns played", a);
        Assert.Equal(OnlineEndSceneManager.CoinsFor(a.Match.score), a.Do(() => Prefs.GetInt("coin")));
    }

    /// <summary>
    /// When the service itself goes away, neither player has won. Both phones must pass from the
    /// reconnecting banner to the error notice and then home, without touching the result screen.
    /// </summary>
    [Fact]
    public async Task A_lost_connection_shows_the_notice_goes_home_after_three_seconds_and_records_nothing()
    {
        var (rig, a, b) = await FreeMatchAsync();
        await using var _ = rig;
        rig.Until(() => a.Player!.rivalReady, 20, "the seating");
        await rig.StopServerAsync();
        // both phones try to take their seats back until the service's hold would have run out
        rig.UntilReal(() => a.Shown("reconnecting") && b.Shown("reconnecting"), 5, "the reconnecting banners");
        rig.UntilReal(() => a.Shown("error") && b.Shown("error"), 20, "the disconnection notice");
        Assert.False(a.Shown("reconnecting") || b.Shown("reconnecting"));
        bool result = false;
        int frames = 0;
        rig.Until(() =>
        {
            frames++;
            // The flag is latched in each round, because a result screen shown only briefly would
            // be missed by a check at the end.
            result |= a.Scene == "OnlineEndScene" || b.Scene == "OnlineEndScene";
            return a.Scene == "MainScene" && b.Scene == "MainScene";
        }, 6, "home");
        // Three seconds are 180 frames. The margin allows for a notice that was up a little before
        // the counting began and for the change of scene.
        Assert.InRange(frames, 170, 200);
        Assert.False(result, "no result screen, so nothing is counted");
        // The service is stopped and cannot be asked for a record, so the phone's own counters are
        // checked.
        Assert.Equal((0, 0), a.Do(() => (Prefs.GetInt("WIN"), Prefs.GetInt("LOSE"))));
    }

    [Fact]
    public async Task A_late_seating_still_arrives_and_the_per_frame_calls_stop_with_their_condition()
    {
        var rig = await DuelRig.StartAsync();
        await using var _ = rig;
        var a = rig.Add(BotMode.None, "underwear", seed: 11);
        var b = rig.Add(BotMode.None, "swat", seed: 12);
        ReadyToMatch(rig, a, b);
        a.Game.Tap("freeBtn");
        rig.Until(() => a.Net.InRoom, 10, "the room");
        b.Game.Tap("freeBtn");
        rig.Until(() => a.Scene == "OnlineGameScene" && a.Player != null, 30, "the master in the duel");
        // the other phone is held back for two seconds: the master's first seating waits in the room for it
        for (int i = 0; i < 120; i++) rig.Step(a);
        Assert.False(a.Player!.rivalReady);
        InDuel(rig, a, b);
        var (pa, pb) = (a.Player!, b.Player!);
        rig.Until(() => pa.rivalReady && pb.rivalReady, 5, "the seating acknowledged");
        Assert.Equal(pa.pos[0].Y, SeatY(b, "Players"));
        Assert.Equal(pa.pos[1].Y, SeatY(b, "Rivals"));

        // seated, before the answers: no more seatings; the buttons stay hidden, and the link hears so once a second
        var em = pa.enemyManager!;
        Assert.False(em.FinTurn);
        int init = a.Net.Sent("InitPos"), show = a.Net.Sent("ShowButtonRPC"), offA = a.Net.Sent("OffButtonRPC"), offB = b.Net.Sent("OffButtonRPC");
        for (int i = 0; i < 60 && !em.FinTurn; i++) rig.Step();
        Assert.Equal(init, a.Net.Sent("InitPos"));
        Assert.Equal(show, a.Net.Sent("ShowButtonRPC"));
        Assert.InRange(a.Net.Sent("OffButtonRPC") - offA, 0, 1);
        Assert.InRange(b.Net.Sent("OffButtonRPC") - offB, 0, 1);

        // the answer phase: shown at once and again once a second, never hidden by the master
        rig.Until(() => em.FinTurn, 20, "the answer phase");
        rig.Step();
        Assert.True(b.Shown("buttoncenterRival") || pb.answers.open || a.Net.Sent("ShowButtonRPC") > show, "the buttons' call went out as they opened");
        show = a.Net.Sent("ShowButtonRPC");
        offA = a.Net.Sent("OffButtonRPC");
        int fuki = a.Net.Sent("showFukidashi");
        for (int i = 0; i < 130; i++) rig.Step(); // a little over two seconds
        Assert.True(em.FinTurn);
        Assert.Equal(2, a.Net.Sent("ShowButtonRPC") - show);
        Assert.Equal(2, a.Net.Sent("showFukidashi") - fuki);
        Assert.Equal(offA, a.Net.Sent("OffButtonRPC"));
        Assert.True(b.Shown("buttoncenterRival") && !b.Shown("buttoncenter"));
        Assert.Equal(CharacterHp("swat"), a.Do(() => PlayerManagerOnline.rivalHitPoint));
        Assert.Equal(CharacterHp("underwear"), b.Do(() => PlayerManagerOnline.rivalHitPoint));
        Assert.Equal("ハート", a.Do(() => a.World.Find("RivalHearts")!.Find("heart5")!.GetComponent<Image>()!.sprite?.name));

        // the clock's stream: the master's bar, then time2, sum2, time1 and sum, each into its own place
        a.Do(() => (pa.time2, pa.sum2, pa.time1, pa.sum) = (0.25f, 2.75f, 1.5f, 1.25f));
        var clock = b.Do(() => b.World.FindAnyOfType<TimeScript>()!);
        rig.Until(() => clock.time2 == 0.25f, 3, "the streamed readings");
        Assert.Equal((0.25f, 2.75f, 1.5f, 1.25f), (clock.time2, clock.sum2, clock.time1, clock.sum));
        Assert.True(pa.Timer!.value < pa.Timer.maxValue, "the master's bar runs down");
        Assert.InRange(pb.Timer!.value, pa.Timer.value - 0.001f, pa.Timer.value + 0.5f);

        // judged: the answer-phase calls stop
        rig.Until(() => !em.FinTurn, 10, "the judging");
        show = a.Net.Sent("ShowButtonRPC");
        for (int i = 0; i < 20; i++) rig.Step();
        Assert.Equal(show, a.Net.Sent("ShowButtonRPC"));
        rig.Until(() => !b.Shown("buttoncenterRival"), 2, "the other phone's buttons hidden");
    }

    /// <summary>
    /// Both phones hold a suspended story battle when they enter the duel. The duel must begin at
    /// turn 0 with the shortest answer time, and the saved battle must still be there afterwards.
    /// </summary>
    [Fact]
    public async Task A_suspended_story_battle_does_not_carry_its_turn_count_into_the_duel()
    {
        var rig = await DuelRig.StartAsync();
        await using var _ = rig;
        var a = rig.Add(BotMode.None, "underwear", seed: 21);
        var b = rig.Add(BotMode.None, "jeans", seed: 22);
        foreach (var g in new[] { a, b })
            g.Do(() => { Prefs.SetInt("secondLap", 1); Prefs.SetInt("Save1", 1); Prefs.SetInt("SaveDate1", 10); Prefs.SetInt("SaveLevel1", 4); });
        ReadyToMatch(rig, a, b);
        a.Game.Tap("freeBtn");
        rig.Until(() => a.Net.InRoom, 10, "the room");
        b.Game.Tap("freeBtn");
        InDuel(rig, a, b);
        var em = a.Player!.enemyManager!;
        rig.Until(() => em.FinTurn, 20, "the first answer phase");
        foreach (var g in new[] { a, b })
        {
            Assert.Equal(0, g.Do(() => g.World.Find("GameManager")!.GetComponent<GameManager>()!.avoidCount));
            // A turn count of 10 taken over from the save would give 4.5 s here, so 3 s shows that
            // the duel started from 0.
            Assert.Equal(3f, g.Player!.Timer!.maxValue);
            Assert.Equal(0, g.Match.score);
            // secondLap has gone from the 1 set above to 4 by this point, while the mark of the
            // suspended battle, Save1, is still 1.
            Assert.Equal((4, 1), g.Do(() => (Prefs.GetInt("secondLap"), Prefs.GetInt("Save1"))));
        }
        Assert.Equal(2, em.stinglistAttack.Count);
    }

    /// <summary>Two players meet by free match and reach the waiting panel; the second's avatar may be held back.</summary>
    static async Task<(DuelRig rig, DuelGame master, DuelGame other)> MeetAsync(bool holdSecondsAvatar = false)
    {
        var rig = await DuelRig.StartAsync();
        var a = rig.Add(BotMode.None, "underwear", seed: 13);
        var b = rig.Add(BotMode.None, "jeans", seed: 14);
        ReadyToMatch(rig, a, b);
        // The hold has to be in place before the second player presses, or its avatar call could
        // already be on the way.
        if (holdSecondsAvatar) b.Net.Hold.Add("RivalRoomJoin");
        a.Game.Tap("freeBtn");
        rig.Until(() => a.Net.InRoom, 10, "the room");
        b.Game.Tap("freeBtn");
        // With the avatar held back the master does not reach its waiting panel, so its player
        // list shows that both are in the room instead.
        rig.Until(() => b.Shown("waiting") && a.Net.PlayerList.Count == 2 && (holdSecondsAvatar || a.Shown("waiting")), 10, "both in the room");
        return (rig, a, b);
    }

    /// <summary>
    /// Counts game time at 60 steps a second, so 9 s are 540 steps. The real time this takes
    /// depends on the machine.
    /// </summary>
    static void StepSeconds(DuelRig rig, float seconds)
    {
        for (int i = 0; i < seconds * 60; i++) rig.Step();
    }

    /// <summary>Nothing counted and nothing paid, on the service and on the phone.</summary>
    static void NothingCounted(DuelRig rig, params DuelGame[] games)
    {
        foreach (var g in games)
        {
            // The record must exist with zeros, not just be missing, so this needs a running
            // service and players that it already knows.
            var r = RecordOf(rig.Server!.Url, g.Match.userId);
            Assert.NotNull(r);
            Assert.Equal((0, 0), (r!.Win, r.Lose));
            Assert.Equal(0, g.Do(() => Prefs.GetInt("coin")));
        }
    }

    /// <summary>
    /// The duel may start only when the master knows its rival's avatar. Held back past the normal
    /// start, the avatar either arrives and the duel begins as usual, or the match is called off
    /// for both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_late_avatar_holds_the_start_until_it_arrives_or_calls_the_match_off_on_both_phones(bool arrives)
    {
        var (rig, a, b) = await MeetAsync(holdSecondsAvatar: true);
        await using var _ = rig;
        StepSeconds(rig, 9); // past the seven seconds, the master still does not know its rival
        Assert.Equal(("RoomScene", "RoomScene"), (a.Scene, b.Scene));
        // The duel starts with the master's "Load" call, so a count of 0 shows that it was not
        // sent, beyond the scenes not having changed yet.
        Assert.Equal(0, a.Net.Sent("Load"));
        Assert.True(a.Shown("connecting"));

        if (arrives)
        {
            b.Net.Release();
            InDuel(rig, a, b);
            // Two further seconds would bring out a call-off still pending from the long wait,
            // which must not end a duel that has begun.
            StepSeconds(rig, 2);
            Assert.Equal(("OnlineGameScene", "OnlineGameScene"), (a.Scene, b.Scene));
            Assert.Equal(CharacterHp("jeans"), a.Do(() => PlayerManagerOnline.rivalHitPoint));
            Assert.Equal(CharacterHp("underwear"), b.Do(() => PlayerManagerOnline.rivalHitPoint));
            Assert.True(a.Do(() => PlayerManagerOnline.alive) && b.Do(() => PlayerManagerOnline.alive));
            return;
        }
        rig.Until(() => a.Shown("MatchNotice") && b.Shown("MatchNotice"), 12, "the notice on both phones");
        Assert.True(a.Shown("roomTop") && b.Shown("roomTop"));
        // Calling off also takes both players out of the room, so that neither stays matched with
        // the other.
        Assert.False(a.Net.InRoom || b.Net.InRoom);
        Assert.Equal(0, a.Net.Sent("Load"));
        Assert.Equal("対戦を始められませんでした。\nもう一度さがしてください。", a.Text("MatchNotice"));
    }

    /// <summary>
    /// A player who leaves before the duel starts ends the match for both, including itself: each
    /// phone shows the notice and returns to a usable lobby.
    /// </summary>
    [Fact]
    public async Task A_rival_gone_during_the_wait_starts_no_duel_and_both_are_back_at_the_lobby_with_nothing_counted()
    {
        var (rig, a, b) = await MeetAsync();
        await using var _ = rig;
        b.Net.LeaveRoom();
        rig.Until(() => a.Shown("MatchNotice") && b.Shown("MatchNotice"), 5, "the notice on both phones");
        // Eight seconds go past the seven after which the duel would have started, so a start left
        // pending would show up here.
        StepSeconds(rig, 8);
        Assert.Equal(("RoomScene", "RoomScene"), (a.Scene, b.Scene));
        Assert.Equal(0, a.Net.Sent("Load"));
        Assert.True(a.Shown("roomTop") && a.Do(() => a.World.Find("freeBtn")!.GetComponent<Button>()!.interactable), "free to look again");
        NothingCounted(rig, a, b);
    }

    /// <summary>
    /// A win by the rival's absence is worth nothing when no turn was played; otherwise meeting and
    /// leaving at once would earn coins and wins.
    /// </summary>
    [Fact]
    public async Task A_duel_over_before_its_first_turn_shows_the_result_but_counts_nothing_and_pays_nothing_on_both_phones()
    {
        var (rig, a, b) = await FreeMatchAsync();
        await using var _ = rig;
        b.Net.LeaveRoom(); // at once: each phone's rival is gone
        rig.Until(() => a.Scene == "OnlineEndScene" && b.Scene == "OnlineEndScene", 20, "both results");
        rig.Until(() => a.Text("resultText") != "" && b.Text("resultText") != "", 3, "the texts");
        // Each phone sees its rival gone and so calls itself the winner, including the one that
        // left.
        Assert.Equal(("You Win!", "You Win!"), (a.Text("resultText"), b.Text("resultText")));
        // The coins and the record are handled after the text appears, so some time has to pass
        // before their absence means anything.
        StepSeconds(rig, 3);
        Assert.False(a.Shown("getcoin") || b.Shown("getcoin"));
        NothingCounted(rig, a, b);
    }

    /// <summary>
    /// When both players run out of hit points together, neither phone may claim the win. Each must
    /// check its own defeat before its rival's.
    /// </summary>
    [Fact]
    public async Task Both_at_zero_in_the_same_frame_is_a_loss_on_both_phones_and_in_both_records()
    {
        var (rig, a, b) = await FreeMatchAsync();
        await using var _ = rig;
        // At least one turn must be finished on both phones, or the losses would not be counted at
        // all.
        rig.Until(() => a.Player!.rivalReady && b.Player!.rivalReady && a.Match.score >= 1 && b.Match.score >= 1, 40, "a turn played");
        // Both values are set to zero on each phone before any further step, along with the flags
        // that announce a change, so the next frame sees both defeats together.
        foreach (var g in new[] { a, b })
            g.Do(() =>
            {
                PlayerManagerOnline.hitPoint = 0;
                PlayerManagerOnline.change = true;
                PlayerManagerOnline.rivalHitPoint = 0;
                PlayerManagerOnline.change2 = true;
                EnemyScript.kami = true; // as after the level step at 24 turns
            });
        rig.Until(() => a.Scene == "OnlineEndScene" && b.Scene == "OnlineEndScene", 20, "both results");
        Assert.False(a.Do(() => EnemyScript.kami) || b.Do(() => EnemyScript.kami), "the god's look stays in the duel");
        rig.Until(() => a.Text("resultText") != "" && b.Text("resultText") != "", 3, "the texts");
        Assert.Equal(("You Lose", "You Lose"), (a.Text("resultText"), b.Text("resultText")));
        Assert.Equal(1, RecordWhen(rig, a.Match.userId, r => r.Lose == 1)?.Lose);
        Assert.Equal(1, RecordWhen(rig, b.Match.userId, r => r.Lose == 1)?.Lose);
        Assert.Equal(0, a.Do(() => Prefs.GetInt("coin")) + b.Do(() => Prefs.GetInt("coin")));
    }

    /// <summary>
    /// The sender shows its message at once, and the rival's phone picks the picture for its own
    /// language: the same tap gives "lol" on the Japanese phone and "lol_english" on the English
    /// one.
    /// </summary>
    [Fact]
    public async Task A_quick_message_shows_on_both_phones_each_in_its_language_for_two_and_a_half_seconds()
    {
        var (rig, a, b) = await FreeMatchAsync(otherLanguage: "en_US");
        await using var _ = rig;
        Image Bubble(DuelGame g, string name) => g.Do(() => g.World.Scenes.AllRoots().Select(r => r.FindDeep(name)).First(o => o != null)!.GetComponent<Image>()!);
        a.Game.Tap("lol");
        Assert.Equal("lol", Bubble(a, "messageCenter").sprite?.name);
        rig.Until(() => Bubble(b, "rivalMessageCenter").sprite != null, 3, "the rival's message");
        Assert.Equal("lol_english", Bubble(b, "rivalMessageCenter").sprite?.name);
        // Both bubbles must be empty again within 3 s of game time, just over the two and a half
        // seconds for which they are shown.
        rig.Until(() => Bubble(a, "messageCenter").sprite == null && Bubble(b, "rivalMessageCenter").sprite == null, 3, "the messages cleared");
    }

    [Fact]
    public async Task The_rankings_panel_lists_the_records_by_wins_and_shows_the_players_own_place()
    {
        var rig = await DuelRig.StartAsync();
        await using var _ = rig;
        using (var store = new BackendStoreClient(new OnlineSettings { ServerUrl = rig.Server!.Url, AppId = GameSettings.DefaultValues["AppId"] }))
        {
            // one after the other, so the service numbers them 1, 2, 3; only the service counts wins, so they are set in its database
            var ids = new List<int>();
            foreach (var (name, wins) in new[] { ("Aki", 5), ("<i>Bo</i>", 9), ("Chi", 1) })
            {
                int before = ids.Count;
                store.Save(new RecordObject(Portemina.Online.Contract.UserClass.Name).Set("username", name), r => ids.Add(r.Value!.GetInt("id")));
                for (int i = 0; i < 500 && ids.Count == before; i++) { store.Pump(); await Task.Delay(10); }
                SetWins(rig.Server!, ids[^1], wins);
            }
            Assert.Equal(new[] { 1, 2, 3 }, ids);
        }
        var a = rig.Add(BotMode.None, "underwear", seed: 15);
        a.Do(() => Prefs.SetInt("USERID", 1));
        ReadyToMatch(rig, a);
        a.Game.Tap("RankingButton");
        SceneObject? List() => a.Do(() => a.World.Find("ranking")?.Find("win/List"));
        rig.Until(() => List()?.childCount == 3, 5, "the wins list");
        string Cell(SceneObject row, string name) => row.Find(name)!.GetComponent<Text>()!.PlainText;
        var rows = a.Do(() => List()!.children.ToArray());
        Assert.Equal(new[] { "<i>Bo</i>", "Aki", "Chi" }, rows.Select(r => Cell(r, "Name")));
        Assert.Equal(new[] { "1位", "2位", "3位" }, rows.Select(r => Cell(r, "Ranking")));
        Assert.Equal("9勝", Cell(rows[0], "Wins"));
        Assert.Equal(OnlineRankManager.OwnTint, rows[1].GetComponent<Image>()!.color);
        Assert.Equal(OnlineRankManager.OtherTint, rows[0].GetComponent<Image>()!.color);
        rig.Until(() => a.Do(() => Cell(a.World.Find("ranking")!.Find("win/UserData/Data")!, "Ranking")) == "2位", 5, "the own row");
        a.Game.Tap("ConsecutiveTab");
        Assert.True(a.Shown("consecutive") && !a.Shown("win"));
    }
}
