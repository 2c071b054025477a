using System.Globalization;
using System.Numerics;
using Portemina.Game.Battle;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The answer phase: both players' answers, the time texts, the master's judging, the fillings and the seating.
/// Each phone times its own player from the moment its own buttons open (<see cref="AnswerWindow"/>); the one
/// who entered the whole sequence in the shorter time wins the race, and the master, which judges, keeps the last
/// word: a tie is its own, a report it cannot believe is refused, and a rival that has not reported within a short
/// grace past the master's own answer time has not completed. Every call of a turn says which turn it is; one of
/// another turn is dropped.
/// </summary>
public sealed partial class PlayerManagerOnline
{
    public List<string> stinglist = new(), stinglistRival = new();
    public string direction = "", directionRival = "";
    /// <summary>Master: the other phone took the current seating. Other phone: a seating has arrived.</summary>
    public bool rivalReady;
    /// <summary>Master: the rival completed this turn's sequence first.</summary>
    public bool losing;
    /// <summary>A turn has been judged won or lost (never cleared).</summary>
    public bool changePos;
    /// <summary>The last seating sent: the rival group's position, then the own group's.</summary>
    public Vector3[] pos = { High, Low };
    public Slider? Timer;
    public SceneObject? TimerSlider;
    public Text? Timetext;
    public float time1, sum, time2, sum2;
    public Text? TimeMe, TimeRival;
    public SceneObject? Fukidashi, FukidashiLival;
    public Text? ActText, ActTextRival;
    public Image? Hantei;
    public SceneObject? buttoncenter, buttonleft, buttonright;
    public SceneObject? buttoncenterRival, buttonleftRival, buttonrightRival;
    public float count;
    /// <summary>This phone's answer window of the turn in progress.</summary>
    public readonly AnswerWindow answers = new();
    /// <summary>Calls of an earlier (or another) turn that arrived late and were dropped.</summary>
    public int staleDropped;

    public const string Red = "<color=#ff0000>", Blue = "<color=#0000ff>";

    /// <summary>The word shown for an answer token.</summary>
    public static string Word(string token) => token switch { "left" => "左", "center" => "真ん中", "right" => "右", _ => "" };

    /// <summary>
    /// Without a director the sequence counts as empty, and Released then takes no answer. The
    /// fallback list is shared, so nothing may be added to it.
    /// </summary>
    List<string> Attacks => enemyManager?.stinglistAttack ?? Empty;
    static readonly List<string> Empty = new();
    /// <summary>
    /// A missing bar reads as 0, which Judge takes as time up.
    /// </summary>
    float TimerValue => Timer?.value ?? 0f;
    float TimerMax => Timer?.maxValue ?? 0f;
    static string F2(float f) => f.ToString("f2", CultureInfo.InvariantCulture);

    /// <summary>The turn in progress: the turns completed before it, the same number on both phones.</summary>
    int Turn => enemyManager?.gameManager?.avoidCount ?? 0;
    /// <summary>The turn of the seating last sent (master) or taken (other phone); the first is before any turn.</summary>
    int _seatTurn = -1;
    /// <summary>A change of the own hit points that could not be sent while the other phone was being seated.</summary>
    bool _hitPointUnsent;
    /// <summary>The buttons shown for a turn, or hidden; the balloons up for a turn; the seating sent (its turn, the two seats' heights).</summary>
    readonly RepeatedCall<(bool shown, int turn)> _buttonsCall = new();
    readonly RepeatedCall<int> _balloonsCall = new();
    readonly RepeatedCall<(int turn, float rivalY, float ownY)> _seatCall = new();
    static readonly (bool, int) ButtonsHidden = (false, 0);
    readonly WallClock _wall = new();

    // ---- the master's answer phase ----

    void AnswerPhaseStep()
    {
        float now = Time.time;
        if (!answers.open || answers.turn != Turn) OpenAnswers(now);
        kari = true;
        TimerSlider?.SetActive(true);
        ShowButton();
        if (_balloonsCall.Due(Turn, Time.unscaledDeltaTime)) view?.RPC("showFukidashi", CallTarget.All);
        float wall = _wall.Tick();
        if (held) return; // the duel stands still while a seat is held
        if (answers.Expired(now))
        {
            if (answers.graceWaited == 0 && answers.rivalEntered == null && !answers.rivalTimedUp)
                Trace($"own time is up; waiting up to {F2(Grace)} s for the rival's report");
            answers.graceWaited += wall;
        }
        Judge(now);
    }

    /// <summary>Opens this phone's answer window for the turn in progress: its player's answer time starts now.</summary>
    void OpenAnswers(float now)
    {
        answers.Open(Turn, now, count > 0 ? count : TimerMax);
        string handshake = IsMaster && enemyManager != null ? $", the phones' round trip {enemyManager.handshakeSeconds * 1000:0} ms" : "";
        Trace($"answers open for {F2(answers.answerTime)} s, attack [{string.Join(",", Attacks)}], own hp {F1(hitPoint)}, rival hp {F1(rivalHitPoint)}, round trip {RoundTripText}{handshake}");
    }

    public void ShowButton()
    {
        buttoncenter?.SetActive(true);
        buttonleft?.SetActive(true);
        buttonright?.SetActive(true);
        if (_buttonsCall.Due((true, Turn), Time.unscaledDeltaTime)) view?.RPC("ShowButtonRPC", CallTarget.Others, WireArg.Int(Turn));
    }

    public void OffButton()
    {
        buttoncenter?.SetActive(false);
        buttonleft?.SetActive(false);
        buttonright?.SetActive(false);
    }

    /// <summary>
    /// The race, once both sides are done: the master when it has entered the sequence or its time has run out; the
    /// rival when it has reported its time, or that its time ran out, or the grace has passed without a word. The
    /// shorter entry time wins, a tie is the master's, and neither entering is a draw.
    /// </summary>
    void Judge(float now)
    {
        if (answers.rivalEntered != null && answers.entered == null) losing = true;
        bool ownDone = answers.entered != null || answers.Expired(now) || sitOut;
        bool rivalDone = answers.rivalEntered != null || answers.rivalTimedUp || (answers.Expired(now) && answers.graceWaited >= Grace);
        if (!ownDone || !rivalDone) return;

        float own = answers.entered ?? float.PositiveInfinity, rival = answers.rivalEntered ?? float.PositiveInfinity;
        int ownFilled = Attacks.Count - stinglist.Count, rivalFilled = Attacks.Count - stinglistRival.Count;
        bool draw = float.IsPositiveInfinity(own) && float.IsPositiveInfinity(rival), masterFirst = !draw && own <= rival;
        var (outcome, image, call) = draw ? ("draw", "match_draw", "HanteiDraw")
            : masterFirst ? ("master first", "match_win", "HanteiLose")
            : ("other first", "match_lose", "HanteiWin");
        Judged(image, call);
        FillRival();
        FillOwn();
        if (!draw) Reseat(won: masterFirst);
        Trace($"judged {outcome}: master {Entry(answers.entered)} [{string.Join(",", stinglist)}], other {Entry(answers.rivalEntered)} [{string.Join(",", stinglistRival)}]"
            + $"{(answers.rivalTimedUp ? " (its time ran out)" : "")}; filled with centre: master {ownFilled}, other {rivalFilled}; master seat {SeatName(gameObject)}");
    }

    /// <summary>The wait for the rival's report past the master's own answer time, by the link as last measured.</summary>
    float Grace => AnswerWindow.Grace(enemyManager?.handshakeSeconds ?? 0f);

    static string Entry(float? seconds) => seconds is { } s ? F2(s) + " s" : "none";

    void Judged(string image, string call)
    {
        judged = true;
        answers.judged = true;
        SetHantei("Images/UI/" + image);
        view?.RPC(call, CallTarget.Others, WireArg.Int(Turn));
        kari = false;
        losing = false;
        if (enemyManager == null) return;
        enemyManager.FinTurn = false;
        enemyManager.Oppsiteturn2 = true;
    }

    void Reseat(bool won)
    {
        rivalReady = false;
        changePos = true;
        Seat(won ? Low : High, won ? High : Low);
        _seatTurn = Turn;
        _seatCall.Forget();
        view?.RPC("ChangePos", CallTarget.Others, V(pos[0]), V(pos[1]), WireArg.Int(_seatTurn));
        _seatCall.Due(SeatState, 0);
    }

    (int, float, float) SeatState => (_seatTurn, pos[0].Y, pos[1].Y);

    /// <summary>Master: the latest seating again, at a modest pace, until the other phone says it has taken it.</summary>
    void ResendSeating()
    {
        if (_seatCall.Due(SeatState, Time.unscaledDeltaTime))
            view?.RPC("InitPos", CallTarget.Others, V(pos[0]), V(pos[1]), WireArg.Int(_seatTurn));
    }

    /// <summary>Places both groups and remembers the seating as [rival group, own group].</summary>
    void Seat(Vector3 own, Vector3 rival)
    {
        Place(gameObject, own);
        Place(rivals, rival);
        pos = new[] { rival, own };
    }

    static string SeatName(SceneObject? group) => group == null ? "none" : SeatName(group.anchoredPosition.Y);
    static string SeatName(float y) => y == Low.Y ? "low" : "high";

    void SetHantei(string? path)
    {
        if (Hantei == null) return;
        Hantei.sprite = path == null ? null : World.Resources.LoadSprite(path);
        Hantei.gameObject.SetActive(path != null);
    }

    /// <summary>Clears the turn's result image.</summary>
    public void ClearHantei() => SetHantei(null);

    /// <summary>Fills the rival's missing answers with "center", marked like own answers, and tells the other phone.</summary>
    public void AutoCenterRival()
    {
        directionRival = "center";
        stinglistRival.Add("center");
        int i = stinglistRival.Count - 1;
        if (ActTextRival != null) ActTextRival.text += (Attacks[i] == "center" ? Red : Blue) + "真ん中\n</color>";
        view?.RPC("AutoCenterRivalRPC", CallTarget.Others, WireArg.Int(Turn));
    }

    /// <summary>
    /// Both loops end because each call adds exactly one answer.
    /// </summary>
    void FillRival() { while (stinglistRival.Count < Attacks.Count) AutoCenterRival(); }
    void FillOwn() { while (stinglist.Count < Attacks.Count) OnButtonCenterTimeUp(); }

    /// <summary>The master's own missing answer at expiry: "center", marked and voiced, without the completion timing.</summary>
    public void OnButtonCenterTimeUp()
    {
        SetPicture(buttoncenter, "Images/UI/Off_button_center");
        OnbuttonCenterTimeUp();
        view?.RPC("CenterTimeUp", CallTarget.Others, WireArg.Int(Turn));
    }

    public string OnbuttonCenterTimeUp() => TakeAnswer("center", timing: false);

    // ---- own answers, on either phone ----

    public void DownButtonCenter() => Pressed(buttoncenter, "Images/UI/On_button_center");
    public void DownButtonRight() => Pressed(buttonright, "Images/UI/On_" + Presentation.Palette.LanePicture(World, "button_right"));
    public void DownButtonLeft() => Pressed(buttonleft, "Images/UI/On_" + Presentation.Palette.LanePicture(World, "button_left"));

    void Pressed(SceneObject? button, string image)
    {
        gameSrc?.PlayOneShot(tap);
        SetPicture(button, image);
    }

    public void OnButtonCenter() => Released(buttoncenter, "Images/UI/Off_button_center", "Center", OnbuttonCenter);
    public void OnButtonRight() => Released(buttonright, "Images/UI/Off_" + Presentation.Palette.LanePicture(World, "button_right"), "Right", OnbuttonRight);
    public void OnButtonLeft() => Released(buttonleft, "Images/UI/Off_" + Presentation.Palette.LanePicture(World, "button_left"), "Left", OnbuttonLeft);

    /// <summary>A press counts only inside this phone's own answer window, and only up to the sequence's length.</summary>
    void Released(SceneObject? button, string image, string call, Func<string> take)
    {
        if (stinglist.Count >= Attacks.Count || held || sitOut || !answers.Taking(Time.time)) return;
        SetPicture(button, image);
        int turn = Turn;
        take();
        view?.RPC(call, CallTarget.Others, WireArg.Int(turn));
        if (answers.entered is { } entered) view?.RPC("Time1RPC", CallTarget.Others, WireArg.Int(turn), WireArg.Float(entered));
    }

    public string OnbuttonCenter() => TakeAnswer("center", timing: true);
    public string OnbuttonRight() => TakeAnswer("right", timing: true);
    public string OnbuttonLeft() => TakeAnswer("left", timing: true);

    /// <summary>Takes an own answer; the one that completes the sequence sets the time this player took, on its own clock.</summary>
    string TakeAnswer(string token, bool timing)
    {
        direction = token;
        stinglist.Add(token);
        if (timing && stinglist.Count == Attacks.Count && answers.open)
        {
            // to the millisecond, so two players as quick as each other tie exactly
            float entered = MathF.Round(answers.Elapsed(Time.time), 3);
            answers.entered = entered;
            sum = entered;
            time1 = answers.answerTime - entered;
            if (TimeMe != null) TimeMe.text = F2(sum);
            Trace($"own answers [{string.Join(",", stinglist)}] entered in {F2(entered)} s");
        }
        int i = stinglist.Count - 1;
        bool right = i < Attacks.Count && Attacks[i] == token;
        if (ActText != null) ActText.text += (right ? Red : Blue) + Word(token) + "\n</color>";
        gameSrc?.PlayOneShot(right ? maru : batu);
        return direction;
    }

    /// <summary>The other phone: its player's time ran out with the sequence incomplete; the master need not wait for it.</summary>
    void TellTimeUp(float now)
    {
        if (IsMaster || !answers.open || answers.judged || answers.entered != null || answers.toldTimeUp || !answers.Expired(now)) return;
        answers.toldTimeUp = true;
        view?.RPC("TimeUpRPC", CallTarget.MasterClient, WireArg.Int(Turn));
        Trace($"own time ran out with {stinglist.Count} of {Attacks.Count} answers");
    }

    // ---- what the other phone tells ----

    /// <summary>A rival's answer: listed and shown without colour.</summary>
    void RivalAnswer(string token)
    {
        if (stinglistRival.Count >= Attacks.Count) return;
        directionRival = token;
        stinglistRival.Add(token);
        if (ActTextRival != null) ActTextRival.text += Word(token) + "\n";
    }

    /// <summary>
    /// The rival's own time for the whole sequence. Its answers came first (one sender's calls keep their order),
    /// so a report before they are all here, or one that is no time within the window, is refused.
    /// </summary>
    void RivalEntered(float seconds)
    {
        if (answers.judged)
        {
            Trace($"the rival's report of {F2(seconds)} s came after the judgement");
            return;
        }
        if (stinglistRival.Count < Attacks.Count || (IsMaster && !answers.Possible(seconds)))
        {
            Trace($"refused the rival's report of {seconds.ToString(CultureInfo.InvariantCulture)} s with {stinglistRival.Count} of {Attacks.Count} answers");
            return;
        }
        if (IsMaster) answers.rivalEntered = seconds;
        sum2 = seconds;
        time2 = answers.answerTime - seconds;
        if (TimeRival != null) TimeRival.text = F2(seconds);
        view?.RPC("Time2RPC", CallTarget.Others, WireArg.Int(Turn), WireArg.Float(seconds));
        Trace($"rival answers [{string.Join(",", stinglistRival)}] entered in {F2(seconds)} s");
    }

    void Seated(Vector3 own, Vector3 rival, int turn)
    {
        if (turn < _seatTurn)
        {
            Stale("InitPos", turn);
            return;
        }
        if (turn != _seatTurn || !rivalReady) Trace($"seated {SeatName(own.Y)}, the rival {SeatName(rival.Y)} (the seating of turn {turn})");
        _seatTurn = turn;
        Place(gameObject, own);
        Place(rivals, rival);
        rivalReady = true;
        view?.RPC("RivalReady", CallTarget.MasterClient, WireArg.Int(turn));
    }

    void RivalSeated(int turn)
    {
        if (turn != _seatTurn)
        {
            Stale("RivalReady", turn);
            return;
        }
        rivalReady = true;
        if (_hitPointUnsent) SendHitPoint();
    }

    /// <summary>Shows both speech balloons, sized for the director's level.</summary>
    public void showFukidashi()
    {
        Fukidashi?.SetActive(true);
        FukidashiLival?.SetActive(true);
        // Level 1 takes entry 0 and level 9 or above entry 8; without a director level 1 is used.
        // The range must match the length of Balloons.
        int n = Math.Clamp((enemyManager?.level ?? 1) - 1, 0, 8);
        var (sprite, height, balloonY, textY) = Balloons[n];
        // side mirrors the x positions: the own balloon stands at 194, the rival's at -194.
        foreach (var (balloon, text, side) in new[] { (Fukidashi, ActText, 1f), (FukidashiLival, ActTextRival, -1f) })
        {
            if (balloon == null) continue;
            SetPicture(balloon, "Images/UI/fukisasi_" + sprite);
            balloon.sizeDelta = new Vector2(261, height);
            balloon.anchoredPosition = new Vector2(194 * side, balloonY);
            if (text != null) text.gameObject.anchoredPosition = new Vector2(208 * side, textY);
        }
    }

    static readonly (int sprite, float height, float balloonY, float textY)[] Balloons =
    {
        (2, 132, -300, -500), (3, 159, -300, -486), (4, 209, -331, -491), (5, 230, -356, -498), (6, 280, -348, -467),
        (7, 320, -365, -467), (7, 355, -390, -470), (8, 364, -350, -419), (8, 402, -370, -419),
    };

    void Receive(RemoteCall call)
    {
        if (ReceiveReconnect(call)) return;
        var a = call.Args;
        // every call of a turn carries its turn first (a seating last); one of another turn is late, and dropped
        if (TurnCalls.Contains(call.Method) && (TurnOf(a, 0) is not { } turn || turn != Turn))
        {
            Stale(call.Method, TurnOf(a, 0));
            return;
        }
        switch (call.Method)
        {
            case "InitPos" or "ChangePos" when a.Count == 3 && a[0].Kind == WireArgKind.Vector && a[1].Kind == WireArgKind.Vector && a[2].Kind == WireArgKind.Int:
                Seated(ToVector(a[0].AsVector), ToVector(a[1].AsVector), a[2].AsInt);
                break;
            case "RivalReady" when IsMaster && TurnOf(a, 0) is { } seating: RivalSeated(seating); break;
            case "ShowButtonRPC":
                if (!answers.open || answers.turn != Turn) OpenAnswers(Time.time);
                TimerSlider?.SetActive(true);
                buttoncenterRival?.SetActive(true);
                buttonleftRival?.SetActive(true);
                buttonrightRival?.SetActive(true);
                break;
            case "OffButtonRPC":
                buttoncenterRival?.SetActive(false);
                buttonleftRival?.SetActive(false);
                buttonrightRival?.SetActive(false);
                break;
            case "showFukidashi": showFukidashi(); break;
            case "HanteiWin": Result("match_win"); break;
            case "HanteiLose": Result("match_lose"); break;
            case "HanteiDraw": Result("match_draw"); break;
            case "Center": if (!answers.judged) RivalAnswer("center"); break;
            case "Right": if (!answers.judged) RivalAnswer("right"); break;
            case "Left": if (!answers.judged) RivalAnswer("left"); break;
            case "Time1RPC" when a.Count == 2 && a[1].Kind == WireArgKind.Float: RivalEntered(a[1].AsFloat); break;
            case "Time2RPC" when a.Count == 2 && a[1].Kind == WireArgKind.Float:
                // the rival's word on the time it took for this player: what this phone measured stands
                if (answers.entered is { } own && MathF.Abs(own - a[1].AsFloat) > 0.005f) Trace($"the rival took {F2(a[1].AsFloat)} s for this player's {F2(own)} s");
                break;
            case "TimeUpRPC" when IsMaster && !answers.judged:
                answers.rivalTimedUp = true;
                Trace($"the rival's time ran out with {stinglistRival.Count} of {Attacks.Count} answers");
                break;
            case "AutoCenterRivalRPC":
                if (stinglist.Count >= Attacks.Count) break;
                stinglist.Add("center");
                if (ActText != null) ActText.text += "真ん中\n";
                break;
            case "CenterTimeUp":
                if (stinglistRival.Count >= Attacks.Count) break;
                stinglistRival.Add("center");
                if (ActTextRival != null) ActTextRival.text += "真ん中\n";
                break;
            case "RivalMoveLeft": RivalShown(Pose.Left); break;
            case "RivalMoveCenter": RivalShown(Pose.Center); break;
            case "RivalMoveRight": RivalShown(Pose.Right); break;
            case "RivalMoveLeftRPC": Show(Pose.Left, playerLeft, playerCenter, playerRight); break;
            case "RivalMoveCenterRPC": Show(Pose.Center, playerLeft, playerCenter, playerRight); break;
            case "RivalMoveRightRPC": Show(Pose.Right, playerLeft, playerCenter, playerRight); break;
            case "SyncHitPoint" when a.Count == 2 && a[0].Kind == WireArgKind.String && a[1].Kind == WireArgKind.Float:
                SyncHitPoint(a[0].AsString ?? "", a[1].AsFloat, call.SenderUserId);
                break;
            case "MatchOver" when a.Count == 2 && a[0].Kind == WireArgKind.String && a[1].Kind == WireArgKind.Float && float.IsFinite(a[1].AsFloat):
                RivalMatchOver(a[0].AsString ?? "", a[1].AsFloat, call.SenderUserId);
                break;
        }
    }

    /// <summary>The calls that belong to one turn and carry its number first.</summary>
    static readonly HashSet<string> TurnCalls = new(StringComparer.Ordinal)
    {
        "ShowButtonRPC", "HanteiWin", "HanteiLose", "HanteiDraw", "Center", "Right", "Left", "Time1RPC", "Time2RPC", "TimeUpRPC",
        "AutoCenterRivalRPC", "CenterTimeUp",
    };

    static int? TurnOf(IReadOnlyList<WireArg> a, int index) => a.Count > index && a[index].Kind == WireArgKind.Int ? a[index].AsInt : null;

    void Stale(string method, int? turn)
    {
        staleDropped++;
        Trace($"dropped {method} of turn {(turn is { } t ? t.ToString(CultureInfo.InvariantCulture) : "none")}");
    }

    /// <summary>The other phone: the master's judgement of the turn.</summary>
    void Result(string image)
    {
        answers.judged = true;
        SetHantei("Images/UI/" + image);
        Trace($"result {image["match_".Length..]}");
    }

    /// <summary>A figure group's seat: its position on the battlefield canvas.</summary>
    static void Place(SceneObject? group, Vector3 at)
    {
        if (group != null) group.anchoredPosition = new Vector2(at.X, at.Y);
    }

    static Vector3 ToVector(WireVector3 v) => new(v.X, v.Y, v.Z);
}
