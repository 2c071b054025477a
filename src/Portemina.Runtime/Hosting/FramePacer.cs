using System.Diagnostics;

namespace Portemina.Runtime;

/// <summary>
/// Holds fixed-length frames to the wall clock: while pacing, frame k after pacing began starts no earlier than
/// k frame lengths after it. A short delay is made up by running the next frames at once; after a long stall
/// the schedule starts again from now rather than rushing through the missed frames.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How far behind the schedule may fall before it is given up and started again from now.</summary>
    public static readonly TimeSpan MaxLag = TimeSpan.FromSeconds(0.25);

    readonly long _frameTicks;
    readonly long _maxLagTicks = (long)(MaxLag.TotalSeconds * Stopwatch.Frequency);
    long _due;
    bool _pacing;
    long _waitedTicks;

    public FramePacer(double frameSeconds) => _frameTicks = (long)(frameSeconds * Stopwatch.Frequency);

    /// <summary>Time spent waiting for frames so far.</summary>
    public TimeSpan Waited => TimeSpan.FromSeconds(_waitedTicks / (double)Stopwatch.Frequency);

    /// <summary>Call before each frame: waits until the frame is due when <paramref name="paced"/>, returns at once otherwise.</summary>
    public void WaitForFrame(bool paced)
    {
        if (!paced) { _pacing = false; return; }
        long now = Stopwatch.GetTimestamp();
        if (!_pacing || now - _due > _maxLagTicks)
        {
            _pacing = true;
            _due = now;
        }
        long before = now;
        while (now < _due)
        {
            // Sleep wakes late, never early: the frame may start a little after it is due, never before
            Thread.Sleep(TimeSpan.FromSeconds(Math.Max(_due - now, 1) / (double)Stopwatch.Frequency));
            now = Stopwatch.GetTimestamp();
        }
        _waitedTicks += now - before;
        _due += _frameTicks;
    }
}
