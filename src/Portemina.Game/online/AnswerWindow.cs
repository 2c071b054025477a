using System.Diagnostics;

namespace Portemina.Game.Online;

/// <summary>
/// One phone's answer window of a turn, on that phone's own clock. Each player has the whole answer time from the
/// moment their own buttons open, however far the phone is from the service, and the time they took to enter the
/// sequence counts from there. The master also keeps here what the rival has reported of its own window.
/// </summary>
public sealed class AnswerWindow
{
    /// <summary>The shortest and longest wait past the master's own answer time for the rival's report.</summary>
    public const float MinGrace = 0.5f, MaxGrace = 3f;

    /// <summary>The turn (turns completed before it) this window belongs to; -1 before the first.</summary>
    public int turn = -1;
    public bool open;
    /// <summary>Game time when the buttons opened.</summary>
    public float openedAt;
    /// <summary>Seconds the player has to answer, from the opening.</summary>
    public float answerTime;
    /// <summary>Seconds from the opening to the last answer of the sequence; null until then.</summary>
    public float? entered;
    /// <summary>The turn has been judged: no answer counts any more.</summary>
    public bool judged;
    /// <summary>This phone told the master its time ran out with the sequence incomplete.</summary>
    public bool toldTimeUp;

    /// <summary>Master: the rival's own time for the whole sequence, as it reported it; null until then.</summary>
    public float? rivalEntered;
    /// <summary>Master: the rival reported its time ran out with the sequence incomplete (or it sits the turn out).</summary>
    public bool rivalTimedUp;
    /// <summary>Master: wall-clock seconds waited for the rival's report since the master's own time ran out.</summary>
    public float graceWaited;

    /// <summary>A new turn: nothing open, nothing entered or reported.</summary>
    public void Reset(int turnNumber)
    {
        turn = turnNumber;
        open = judged = toldTimeUp = rivalTimedUp = false;
        entered = rivalEntered = null;
        graceWaited = 0;
    }

    public void Open(int turnNumber, float now, float seconds)
    {
        Reset(turnNumber);
        open = true;
        openedAt = now;
        answerTime = seconds;
    }

    public float Elapsed(float now) => open ? now - openedAt : 0f;

    public bool Expired(float now) => open && Elapsed(now) >= answerTime;

    /// <summary>Whether a press now may still be taken.</summary>
    public bool Taking(float now) => open && !judged && entered == null && !Expired(now);

    /// <summary>
    /// A rival's report is possible only as a time within its own window: a number, not negative, not beyond the
    /// answer time (a frame's rounding allowed).
    /// </summary>
    public bool Possible(float seconds) => float.IsFinite(seconds) && seconds >= 0 && seconds <= answerTime + 1f / 30f;

    /// <summary>How long past its own answer time the master waits for the rival's report: a link's round trip and a half, within bounds.</summary>
    public static float Grace(float roundTripSeconds) => Math.Clamp(1.5f * roundTripSeconds + 0.25f, MinGrace, MaxGrace);
}

/// <summary>Wall-clock seconds between frames, for waits on the network rather than on the game.</summary>
public sealed class WallClock
{
    long _last = Stopwatch.GetTimestamp();

    /// <summary>Seconds since the last call (at most a tenth of a second, so one long frame does not count as a wait).</summary>
    public float Tick()
    {
        long now = Stopwatch.GetTimestamp();
        float seconds = (float)Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
        _last = now;
        return Math.Min(seconds, 0.1f);
    }
}
