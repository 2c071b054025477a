using System.Collections;
using Portemina.Online.Contract;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>The master's turn: the first start, the show and announcement, the handshake and the replay.</summary>
public sealed partial class EnemyManagerOnline
{
    /// <summary>The first turn waits three seconds and for the other phone to take its seat.</summary>
    IEnumerator StartFire()
    {
        yield return new WaitForSeconds(ready);
        for (int waited = 0; Connected && !(playerManager?.rivalReady ?? false); waited++)
        {
            if (waited == 20) Debug.Log("duel: waiting for the other phone to take its seat");
            yield return new WaitForSeconds(0.1f);
        }
        Oppsiteturn1 = true;
    }

    IEnumerator StartFire1()
    {
        if (levelupstage)
        {
            view?.RPC("LevelUp", CallTarget.All);
            yield return new WaitForSeconds(2f);
            levelupstage = false;
        }
        view?.RPC("TimeCountRPC", CallTarget.All);
        EnemyShow();
        view?.RPC("EnemyShowRPC", CallTarget.Others);
        StartCoroutine(Attack(level));
    }

    /// <summary>Calls out <paramref name="level"/> + 1 random lanes, one every 0.7 s, then hands over to the answers.</summary>
    IEnumerator Attack(int level)
    {
        for (int i = 0; i <= level; i++)
        {
            string token = World.Random.Range(0, 3) switch { 0 => "center", 1 => "right", _ => "left" };
            if (targetText != null) targetText.text += Word(token);
            callVoices?.Play(gameSrc, token);
            stinglistAttack.Add(token);
            view?.RPC(token, CallTarget.Others);
            yield return new WaitForSeconds(0.5f);
            if (targetText != null) targetText.text = "";
            view?.RPC("delete", CallTarget.Others);
            yield return new WaitForSeconds(0.2f);
        }
        EnemyShowfin();
        view?.RPC("EnemyShowfinRPC", CallTarget.Others);
        fin = false;
        _handshakeSent = System.Diagnostics.Stopwatch.GetTimestamp();
        view?.RPC("ChangeTurn", CallTarget.Others);
        for (int waited = 0; Connected && !fin; waited++)
        {
            if (waited == 20) Debug.Log($"duel: turn {AvoidCount}: waiting for the other phone to answer the end of the show");
            yield return new WaitForSeconds(0.1f);
        }
        FinTurn = true;
    }

    /// <summary>The replay: every answer is acted out against the fire at the two unsafe lanes, then the turn ends.</summary>
    IEnumerator StartFire2()
    {
        yield return new WaitForSeconds(0.2f);
        BalloonsOff();
        view?.RPC("FukidashiOffRPC", CallTarget.Others);
        yield return new WaitForSeconds(0.3f);
        var pm = playerManager;
        for (int i = 0; pm != null && i < pm.stinglist.Count; i++)
        {
            if (i < stinglistAttack.Count) fire(stinglistAttack[i]);
            pm.Move(pm.stinglist[i]);
            if (i < pm.stinglistRival.Count) pm.MoveRival(pm.stinglistRival[i]);
            yield return new WaitForSeconds(0.7f);
            if (!PlayerManagerOnline.alive) yield break;
        }
        pm?.Move("defo");
        pm?.MoveRival("defo");
        yield return new WaitForSeconds(0.5f);

        Oppsiteturnchange = true;
        pm?.TurnEnded();
        if (gameManager != null) gameManager.avoidCount++;
        ShowCount();
        ClearTimer();
        ClearTimes();
        view?.RPC("Time", CallTarget.Others);
        view?.RPC("TimeNull", CallTarget.Others);
        view?.RPC("StageCount", CallTarget.Others);
        if (AvoidCount <= 24 && AvoidCount % 3 == 0) levelupstage = true;
    }
}
