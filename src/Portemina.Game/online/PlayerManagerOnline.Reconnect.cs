using Portemina.Game.Battle;
using Portemina.Online.Client;
using Portemina.Online.Contract;

namespace Portemina.Game.Online;

/// <summary>
/// The duel after a seat was held through a drop. The phone that dropped sits out the turn in progress: its answers
/// of that turn are void and it takes no more, so the turn is judged as if it had not answered. When it is back it
/// says so ("SeatBack"); both phones send their hit points again; the master sends the duel as it stands
/// ("ResumeDuel": turn count, level, answer time, the turn's lists, its phase and result) and the other phone takes
/// it over, keeping its own answers when it was the master that dropped and sending them back ("ResumeAnswers").
/// </summary>
public sealed partial class PlayerManagerOnline
{
    /// <summary>The duel is held while a seat is: no answer is taken.</summary>
    public bool held;
    /// <summary>This phone dropped during the turn in progress: its answers of that turn do not count.</summary>
    public bool sitOut;
    /// <summary>The rival's seat is held: the duel waits until the rival says it is back, or is gone.</summary>
    public bool rivalReturning;
    /// <summary>Master: the turn in progress has been judged.</summary>
    public bool judged;

    enum TurnPhase { Between, Announcing, Answering, Replaying }

    /// <summary>This phone has its seat back after a drop.</summary>
    public void SeatTakenBack()
    {
        if (_over) SendMatchOver();
        _buttonsCall.Forget();
        _balloonsCall.Forget();
        _seatCall.Forget();
        SendHitPoint();
        if (!IsMaster)
        {
            VoidOwnAnswers();
            view?.RPC("SeatBack", CallTarget.Others);
            return;
        }
        if (!judged) VoidOwnAnswers();
        EndHandshake();
        view?.RPC("SeatBack", CallTarget.Others);
        SendResume(keepOwn: true);
    }

    /// <summary>A new turn: nobody sits out and nothing is judged yet.</summary>
    public void TurnBegins()
    {
        judged = false;
        sitOut = false;
        losing = false;
        answers.Reset(Turn);
    }

    void SendHitPoint()
    {
        if (!Connected) return;
        _hitPointUnsent = false;
        view?.RPC("SyncHitPoint", CallTarget.Others, _rt!.LocalUserId ?? "", hitPoint);
    }

    void VoidOwnAnswers()
    {
        sitOut = true;
        stinglist.Clear();
        answers.entered = null;
        if (ActText != null) ActText.text = "";
        Trace("sits the turn out after a drop");
    }

    /// <summary>A handshake call lost in the drop must not hold the turn: the one who dropped answers nothing.</summary>
    void EndHandshake()
    {
        if (enemyManager != null) enemyManager.fin = true;
    }

    void RivalSeatBack()
    {
        rivalReturning = false;
        SendHitPoint();
        // the rival may have missed the end of the match while it was away
        if (_over) SendMatchOver();
        if (!IsMaster)
        {
            view?.RPC("ResumeAnswers", CallTarget.Others, string.Join(",", stinglist), answers.entered ?? -1f);
            return;
        }
        if (!judged)
        {
            // the rival sits this turn out: its answers do not count, and none will come
            stinglistRival.Clear();
            answers.rivalEntered = null;
            answers.rivalTimedUp = true;
            if (ActTextRival != null) ActTextRival.text = "";
        }
        _buttonsCall.Forget();
        _balloonsCall.Forget();
        EndHandshake();
        SendResume(keepOwn: false);
    }

    void SendResume(bool keepOwn)
    {
        var em = enemyManager;
        var phase = judged ? TurnPhase.Replaying
            : em is { FinTurn: true } ? TurnPhase.Answering
            : em?.hukidasi is { activeSelf: true } ? TurnPhase.Announcing
            : TurnPhase.Between;
        string result = Hantei is { gameObject.activeSelf: true, sprite.name: var shown } ? Mirrored(shown) : "";
        view?.RPC("ResumeDuel", CallTarget.Others, em?.gameManager?.avoidCount ?? 0, em?.level ?? 1, count,
            string.Join(",", Attacks), string.Join(",", stinglist), string.Join(",", stinglistRival), (int)phase, result, keepOwn ? 1 : 0);
    }

    /// <summary>The other phone's result image for the master's.</summary>
    static string Mirrored(string masterResult) => masterResult switch { "match_win" => "match_lose", "match_lose" => "match_win", _ => masterResult };

    /// <summary>The other phone takes the duel over as the master has it.</summary>
    void Resume(IReadOnlyList<WireArg> a)
    {
        rivalReturning = false;
        var em = enemyManager;
        var attacks = Tokens(a[3].AsString);
        em?.Resume(a[0].AsInt, a[1].AsInt, a[2].AsFloat, attacks);
        Refill(stinglistRival, ActTextRival, Tokens(a[4].AsString), colour: false);
        if (a[8].AsInt == 0) Refill(stinglist, ActText, Tokens(a[5].AsString), colour: true);
        if (attacks.Count == 0) sitOut = false;
        switch ((TurnPhase)a[6].AsInt)
        {
            case TurnPhase.Announcing: em?.EnemyShow(); break;
            case TurnPhase.Replaying: em?.EnemyShowfin(); em?.BalloonsOff(); break;
            case TurnPhase.Between:
                em?.EnemyShowfin();
                if (attacks.Count > 0) break;
                em?.EndOfTurnShown();
                Show(1, playerLeft, playerCenter, playerRight);
                RivalShown(Pose.Center);
                break;
            default: em?.EnemyShowfin(); break;
        }
        var result = a[7].AsString ?? "";
        SetHantei(result.Length == 0 ? null : "Images/UI/" + result);
    }

    /// <summary>Master: the answers the other phone has, and its time if it completed them, when the master was the one that dropped.</summary>
    void ResumeAnswers(string? handed, float entered)
    {
        if (judged) return;
        var tokens = Tokens(handed);
        if (tokens.Count > Attacks.Count) tokens.RemoveRange(Attacks.Count, tokens.Count - Attacks.Count);
        Refill(stinglistRival, ActTextRival, tokens, colour: false);
        Trace($"the rival handed over [{string.Join(",", tokens)}]");
        if (entered >= 0) RivalEntered(entered);
    }

    void Refill(List<string> list, Runtime.Text? column, List<string> tokens, bool colour)
    {
        list.Clear();
        list.AddRange(tokens);
        if (column == null) return;
        column.text = "";
        for (int i = 0; i < tokens.Count; i++)
            column.text += colour ? (i < Attacks.Count && Attacks[i] == tokens[i] ? Red : Blue) + Word(tokens[i]) + "\n</color>" : Word(tokens[i]) + "\n";
    }

    static readonly string[] Lanes = { "left", "center", "right" };

    /// <summary>Only lane tokens are taken from the wire, at most a turn's worth.</summary>
    static List<string> Tokens(string? csv) =>
        (csv ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Where(t => Lanes.Contains(t)).Take(16).ToList();

    bool ReceiveReconnect(RemoteCall call)
    {
        var a = call.Args;
        switch (call.Method)
        {
            case "SeatBack": RivalSeatBack(); return true;
            case "ResumeAnswers" when IsMaster && a.Count == 2 && a[0].Kind == WireArgKind.String && a[1].Kind == WireArgKind.Float:
                ResumeAnswers(a[0].AsString, a[1].AsFloat);
                return true;
            case "ResumeDuel" when !IsMaster && IsResume(a): Resume(a); return true;
            default: return false;
        }
    }

    static bool IsResume(IReadOnlyList<WireArg> a) =>
        a.Count == 9 && a[0].Kind == WireArgKind.Int && a[1].Kind == WireArgKind.Int && a[2].Kind == WireArgKind.Float
        && a[3].Kind == WireArgKind.String && a[4].Kind == WireArgKind.String && a[5].Kind == WireArgKind.String
        && a[6].Kind == WireArgKind.Int && a[7].Kind == WireArgKind.String && a[8].Kind == WireArgKind.Int;
}
