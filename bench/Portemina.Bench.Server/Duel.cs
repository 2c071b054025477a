/*
 * Plays the calls of one duel through two BenchClient objects, one frame for each call to Frame. A
 * counter, started at the given phase, picks the place in a repeating turn; Frame first sends the
 * calls that depend on a condition, then those fixed to that exact frame. The master's RivalReady
 * flag links the two parts: the script clears it after judging, and seating is then sent again
 * until it is set. Pacing is left to the caller, since nothing here waits.
 */
using Portemina.Online.Contract;

namespace Portemina.Bench.Server;

/// <summary>
/// The traffic of one duel, frame by frame, as the two phones send it: the per-frame calls while
/// their condition holds, a turn's calls at their moments, the handshakes, and the master's clock stream.
/// A turn here lasts 8 s: seating, announcement, a 3 s answer phase, replay.
/// </summary>
internal sealed class Duel(BenchClient master, BenchClient guest, int phase, bool worst)
{
    /// <summary>
    /// 8 s at 60 frames a second. The moments in Frame are plain numbers that do not scale with
    /// this, and a case at or above it would never be reached.
    /// </summary>
    public const int TurnFrames = 480;
    /// <summary>
    /// Frames 150 to 329, which is 180 frames or 3 s; the end is exclusive.
    /// </summary>
    private const int AnswerStart = 150, AnswerEnd = 330;

    /// <summary>
    /// Starting at the phase lets duels stand at different points of the turn, so their bursts need
    /// not fall together: 240 begins halfway through.
    /// </summary>
    private int _frame = phase;

    public BenchClient Master { get; } = master;
    public BenchClient Guest { get; } = guest;
    /// <summary>
    /// Only stored here: Frame neither reads nor advances it, so the caller has to.
    /// </summary>
    public long NextFrameAt { get; set; }

    private static readonly WireVector3 Low = new(0, 80, 0), High = new(0, 340, 0);
    private static readonly string[] Tokens = ["center", "right", "left"];

    public void Frame()
    {
        // The counter itself keeps rising and only the remainder wraps, so 479 is followed by 0.
        int t = _frame++ % TurnFrames;
        bool answering = t is >= AnswerStart and < AnswerEnd;

        // The four calls sent every frame while their condition holds (in the worst case: always, by both).
        if (worst)
        {
            // Four calls from each phone make eight a frame, whatever RivalReady or the answer
            // phase says; the turn's calls below are still added.
            foreach (var p in new[] { Master, Guest })
            {
                p.Send("Players", "InitPos", CallTarget.Others, Low, High);
                p.Send("Players", "ShowButtonRPC", CallTarget.Others);
                p.Send("Players", "showFukidashi", CallTarget.All);
                p.Send("Players", "OffButtonRPC", CallTarget.Others);
            }
        }
        else
        {
            // Repeated each frame until RivalReady is true. Frame 250 clears the flag further
            // down, after this check, so seating resumes at frame 251 at the earliest.
            if (!Master.RivalReady)
                Master.Send("Players", "InitPos", CallTarget.Others, Low, High);
            if (answering)
            {
                Master.Send("Players", "ShowButtonRPC", CallTarget.Others);
                Master.Send("Players", "showFukidashi", CallTarget.All);
            }
            else
            {
                Master.Send("Players", "OffButtonRPC", CallTarget.Others);
            }
            Guest.Send("Players", "OffButtonRPC", CallTarget.Others);
        }

        // The turn's calls.
        switch (t)
        {
            case 0:
                Master.Send("Enemies", "RivalList", CallTarget.Others);
                Master.Send("Enemies", "TimeCountRPC", CallTarget.All);
                Master.Send("Enemies", "LevelUp", CallTarget.All);
                break;
            case 10:
                Master.Send("Enemies", "EnemyShowRPC", CallTarget.Others);
                break;
            case 20 or 62 or 104:
                // The moments lie 42 frames apart, so 20, 62 and 104 give indexes 0, 1 and 2:
                // center, right, left. Moving one means changing this sum too.
                Master.Send("Enemies", Tokens[(t - 20) / 42], CallTarget.Others);
                break;
            // Each falls 30 frames after its token, and 12 before the next one.
            case 50 or 92 or 134:
                Master.Send("Enemies", "delete", CallTarget.Others);
                break;
            case 140:
                Master.Send("Enemies", "EnemyShowfinRPC", CallTarget.Others);
                Master.Send("Enemies", "ChangeTurn", CallTarget.Others);
                break;
            case 170 or 180 or 190:
                Guest.Send("Players", "Center", CallTarget.Others);
                // Sent only with the third answer, after it in the same frame.
                if (t == 190)
                    Guest.Send("Players", "Time1RPC", CallTarget.Others);
                break;
            case 200 or 210 or 220:
                Master.Send("Players", "Right", CallTarget.Others);
                break;
            case 250:
                Master.Send("Players", "HanteiWin", CallTarget.Others);
                // The seating positions in reverse order, High before Low.
                Master.Send("Players", "ChangePos", CallTarget.Others, High, Low);
                Master.RivalReady = false;
                break;
            case 330:
                Master.Send("Enemies", "FukidashiOffRPC", CallTarget.Others);
                break;
            case 340 or 380 or 420:
                // The frame number serves as the argument, so the three rounds carry different
                // values: 340 and 341, then 380 and 381, then 420 and 421.
                Master.Send("Enemies", "FireLeft", CallTarget.Others, t);
                Master.Send("Enemies", "FireRight", CallTarget.Others, t + 1);
                Master.Send("Players", "RivalMoveLeftRPC", CallTarget.Others);
                Master.Send("Players", "RivalMoveCenter", CallTarget.Others);
                Guest.Send("Players", "RivalMoveRight", CallTarget.Others);
                break;
            // Last scripted moment; frames 461 to 479 carry only the per-frame calls before the
            // turn restarts.
            case 460:
                Master.Send("Enemies", "Time", CallTarget.Others);
                Master.Send("Enemies", "TimeNull", CallTarget.Others);
                Master.Send("Enemies", "StageCount", CallTarget.Others);
                Master.Send("Players", "SyncHitPoint", CallTarget.Others, Master.Rt.LocalUserId, 2.5f);
                Guest.Send("Players", "SyncHitPoint", CallTarget.Others, Guest.Rt.LocalUserId, 3f);
                break;
        }
    }
}
