/*
 * Runs the answer phase of a duel between two phones, one of which, the master, decides the turn.
 * A released lane button goes through Released and TakeAnswer into stinglist and is sent by name
 * to the other phone, where Receive puts it into stinglistRival. On the master, AnswerPhaseStep
 * opens the phase and calls Judge, which compares the lengths of both lists with Attacks, sends
 * the verdict and, after a win or a loss, seats both groups anew. The reconnect code shares the
 * lists and the judged, held and sitOut flags, and empties or refills the lists after a drop.
 */
using System.Globalization;
using System.Numerics;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>The answer phase: both players' answers, the time texts, the master's judging, the fillings and the seating.</summary>
public sealed partial class PlayerManagerOnline
{
    /// <summary>
    /// This phone's answers and the other phone's, in the order given: entry i answers Attacks[i].
    /// Their lengths also tell who has finished, so an entry too many or too few changes the
    /// verdict.
    /// </summary>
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
    /// <summary>
    /// Bar value and time used at a completion. These are not one pair per player: time1 and sum
    /// are written for an own completion and again when Time1RPC reports the rival's, so they hold
    /// whichever came last.
    /// </summary>
    public float time1, sum, time2, sum2;
    public Text? TimeMe, TimeRival;
    public SceneObject? Fukidashi, FukidashiLival;
    public Text? ActText, ActTextRival;
    public Image? Hantei;
    public SceneObject? buttoncenter, buttonleft, buttonright;
    public SceneObject? buttoncenterRival, buttonleftRival, buttonrightRival;
    public float count;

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

    // ---- the master's answer phase ----

    void AnswerPhaseStep()
    {
        // kari is set here and cleared by Judged, so Judge has to run last; setting the flag after
        // it would undo the end of the phase.
        kari = true;
        TimerSlider?.SetActive(true);
        ShowButton();
        view?.RPC("showFukidashi", CallTarget.All);
        Judge();
    }

    public void ShowButton()
    {
        buttoncenter?.SetActive(true);
        buttonleft?.SetActive(true);
        buttonright?.SetActive(true);
        view?.RPC("ShowButtonRPC", CallTarget.Others);
    }

    public void OffButton()
    {
        buttoncenter?.SetActive(false);
        buttonleft?.SetActive(false);
        buttonright?.SetActive(false);
    }

    /// <summary>The race: who entered the whole sequence first. Expiry (the bar exactly at 0) is decided first.</summary>
    void Judge()
    {
        // Only the number of answers counts here, not whether they are right. With three attacks
        // at expiry, L=3 R=2 wins and one answer is filled in for the rival, L=2 R=1 is a draw and
        // both are filled, L=2 R=3 loses and the own list is filled.
        int L = stinglist.Count, R = stinglistRival.Count, A = Attacks.Count;
        if (TimerValue == 0f)
        {
            if (L == A) { Judged("match_win", "HanteiLose"); FillRival(); Reseat(won: true); }
            else if (R < A) { Judged("match_draw", "HanteiDraw"); FillRival(); FillOwn(); }
            else { Judged("match_lose", "HanteiWin"); FillOwn(); Reseat(won: false); }
            return;
        }
        // Remembered because once both lists are full their lengths no longer tell who was first.
        // If the master is full first, nothing is decided until the rival finishes or time runs
        // out.
        if (R == A && L < A) { losing = true; return; }
        if (L == A && R == A)
        {
            if (!losing) { Judged("match_win", "HanteiLose"); Reseat(won: true); }
            else { Judged("match_lose", "HanteiWin"); Reseat(won: false); }
        }
    }

    /// <summary>
    /// The image is the master's view and the call the other phone's, so a win here goes with
    /// HanteiLose. The judged flag makes a later resume report the turn as replaying, and losing is
    /// cleared so that it cannot decide the next turn.
    /// </summary>
    void Judged(string image, string call)
    {
        judged = true;
        SetHantei("Images/UI/" + image);
        view?.RPC(call, CallTarget.Others);
        kari = false;
        losing = false;
        if (enemyManager == null) return;
        enemyManager.FinTurn = false;
        enemyManager.Oppsiteturn2 = true;
    }

    void Reseat(bool won)
    {
        // Cleared before the seating is sent, since the other phone replies with RivalReady once
        // it has taken its seats.
        rivalReady = false;
        changePos = true;
        // The winner gets Low and the loser High. The other phone reads the pair from its own
        // side: pos[0], the rival's seat here, is its own seat there.
        Seat(won ? Low : High, won ? High : Low);
        view?.RPC("ChangePos", CallTarget.Others, V(pos[0]), V(pos[1]));
    }

    /// <summary>Places both groups and remembers the seating as [rival group, own group].</summary>
    void Seat(Vector3 own, Vector3 rival)
    {
        Place(gameObject, own);
        Place(rivals, rival);
        pos = new[] { rival, own };
    }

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
        // Call only while the rival's list is shorter than Attacks, as FillRival does; otherwise
        // the index below is out of range.
        directionRival = "center";
        stinglistRival.Add("center");
        int i = stinglistRival.Count - 1;
        if (ActTextRival != null) ActTextRival.text += (Attacks[i] == "center" ? Red : Blue) + "真ん中\n</color>";
        view?.RPC("AutoCenterRivalRPC", CallTarget.Others);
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
        view?.RPC("CenterTimeUp", CallTarget.Others);
    }

    public string OnbuttonCenterTimeUp() => TakeAnswer("center", timing: false);

    // ---- own answers, on either phone ----

    public void DownButtonCenter() => Pressed(buttoncenter, "Images/UI/On_button_center");
    public void DownButtonRight() => Pressed(buttonright, "Images/UI/On_button_right");
    public void DownButtonLeft() => Pressed(buttonleft, "Images/UI/On_button_left");

    void Pressed(SceneObject? button, string image)
    {
        gameSrc?.PlayOneShot(tap);
        SetPicture(button, image);
    }

    public void OnButtonCenter() => Released(buttoncenter, "Images/UI/Off_button_center", "Center", OnbuttonCenter);
    public void OnButtonRight() => Released(buttonright, "Images/UI/Off_button_right", "Right", OnbuttonRight);
    public void OnButtonLeft() => Released(buttonleft, "Images/UI/Off_button_left", "Left", OnbuttonLeft);

    void Released(SceneObject? button, string image, string call, Func<string> take)
    {
        // An empty sequence also stops here, as 0 >= 0. Nothing is taken while a seat is held or
        // while this phone sits out the turn.
        if (stinglist.Count >= Attacks.Count || held || sitOut) return;
        SetPicture(button, image);
        take();
        view?.RPC(call, CallTarget.Others);
    }

    public string OnbuttonCenter() => TakeAnswer("center", timing: true);
    public string OnbuttonRight() => TakeAnswer("right", timing: true);
    public string OnbuttonLeft() => TakeAnswer("left", timing: true);

    string TakeAnswer(string token, bool timing)
    {
        direction = token;
        stinglist.Add(token);
        // Only a pressed answer that completes the list stops the time: with a bar of 10 and 4
        // left, the text shows 6.00. Answers filled in at expiry pass timing as false and leave
        // the text alone.
        if (timing && stinglist.Count == Attacks.Count)
        {
            time1 = TimerValue;
            sum = TimerMax - time1;
            if (TimeMe != null) TimeMe.text = F2(sum);
            view?.RPC("Time1RPC", CallTarget.Others);
        }
        int i = stinglist.Count - 1;
        bool right = i < Attacks.Count && Attacks[i] == token;
        if (ActText != null) ActText.text += (right ? Red : Blue) + Word(token) + "\n</color>";
        gameSrc?.PlayOneShot(right ? maru : batu);
        return direction;
    }

    // ---- what the other phone tells ----

    /// <summary>
    /// A rival's answer: listed and shown without colour. Once the rival's list is complete, its time is taken
    /// here and echoed, so the rival sees it too.
    /// </summary>
    void RivalAnswer(string token)
    {
        // Drops an answer that arrives after the list is full, for instance when the master has
        // already filled it at expiry.
        if (stinglistRival.Count >= Attacks.Count) return;
        directionRival = token;
        stinglistRival.Add(token);
        if (ActTextRival != null) ActTextRival.text += Word(token) + "\n";
        if (stinglistRival.Count != Attacks.Count) return;
        time2 = TimerValue;
        sum2 = TimerMax - time2;
        if (TimeRival != null) TimeRival.text = F2(sum2);
        view?.RPC("Time2RPC", CallTarget.Others);
    }

    void Seated(Vector3 own, Vector3 rival)
    {
        Place(gameObject, own);
        Place(rivals, rival);
        rivalReady = true;
        view?.RPC("RivalReady", CallTarget.MasterClient);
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
        // Reconnect calls are tried first. A call whose name or argument kinds match no case has
        // no effect.
        if (ReceiveReconnect(call)) return;
        var a = call.Args;
        switch (call.Method)
        {
            case "InitPos" or "ChangePos" when a.Count == 2 && a[0].Kind == WireArgKind.Vector && a[1].Kind == WireArgKind.Vector:
                Seated(ToVector(a[0].AsVector), ToVector(a[1].AsVector));
                break;
            case "RivalReady": rivalReady = true; break;
            // The phone that is not the master answers with the buttons named Rival; the master
            // shows its own set in ShowButton.
            case "ShowButtonRPC":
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
            case "HanteiWin": SetHantei("Images/UI/match_win"); break;
            case "HanteiLose": SetHantei("Images/UI/match_lose"); break;
            case "HanteiDraw": SetHantei("Images/UI/match_draw"); break;
            case "Center": RivalAnswer("center"); break;
            case "Right": RivalAnswer("right"); break;
            case "Left": RivalAnswer("left"); break;
            // No time is sent with the call: the receiver reads its own bar on arrival, so both
            // phones can show slightly different figures.
            case "Time1RPC":
                time1 = TimerValue;
                sum = TimerMax - time1;
                if (TimeRival != null) TimeRival.text = F2(sum);
                break;
            case "Time2RPC":
                time2 = TimerValue;
                sum2 = TimerMax - time2;
                if (TimeMe != null) TimeMe.text = F2(sum2);
                break;
            // The master has filled in this phone's missing answer, so it goes into the own list;
            // CenterTimeUp below does the same for the master's answer. Neither takes a completion
            // time.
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
            // 0, 1 and 2 are left, center and right. The first three calls move the rival's
            // figure, the three ending in RPC this phone's own.
            case "RivalMoveLeft": RivalShown(0); break;
            case "RivalMoveCenter": RivalShown(1); break;
            case "RivalMoveRight": RivalShown(2); break;
            case "RivalMoveLeftRPC": Show(0, playerLeft, playerCenter, playerRight); break;
            case "RivalMoveCenterRPC": Show(1, playerLeft, playerCenter, playerRight); break;
            case "RivalMoveRightRPC": Show(2, playerLeft, playerCenter, playerRight); break;
            case "SyncHitPoint" when a.Count == 2 && a[0].Kind == WireArgKind.String && a[1].Kind == WireArgKind.Float:
                SyncHitPoint(a[0].AsString ?? "", a[1].AsFloat, call.SenderUserId);
                break;
        }
    }

    /// <summary>A figure group's seat: its position on the battlefield canvas.</summary>
    static void Place(SceneObject? group, Vector3 at)
    {
        if (group != null) group.anchoredPosition = new Vector2(at.X, at.Y);
    }

    static Vector3 ToVector(WireVector3 v) => new(v.X, v.Y, v.Z);
}
