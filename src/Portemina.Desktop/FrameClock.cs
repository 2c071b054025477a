using System.Diagnostics;

namespace Portemina.Desktop;

/// <summary>
/// The game's 60 Hz clock in a window: the display's frame time is turned into whole game frames of 1/60 s (so a
/// run repeats exactly, and a replay recorded in the window plays the same headless). A display at 60 Hz gets one
/// frame per draw, jitter included; a faster one sometimes none; a stall catches up by at most a few frames and
/// then lets the rest go, as the game would slow down rather than jump.
/// </summary>
public sealed class FrameClock
{
    public const float FrameSeconds = 1f / 60f;
    const int MaxCatchUp = 4;
    // a draw this close to one frame counts as exactly one (display timing is never exact)
    const double Snap = 0.002;
    double _owed;

    /// <summary>The game frames to run for a draw that took <paramref name="seconds"/>.</summary>
    public int Steps(double seconds)
    {
        if (!(seconds > 0)) return 0;
        if (Math.Abs(seconds - FrameSeconds) < Snap) seconds = FrameSeconds;
        _owed += seconds;
        int steps = (int)Math.Floor(_owed / FrameSeconds + 1e-6);
        _owed -= steps * (double)FrameSeconds;
        if (steps > MaxCatchUp)
        {
            steps = MaxCatchUp;
            _owed = 0;
        }
        return steps;
    }
}

/// <summary>
/// Keeps the window's loop at 60 turns a second, whether a turn draws or not: each turn starts 1/60 s after the one
/// before, the time left over slept away (a loop that has fallen behind starts the next turn at once).
/// </summary>
public sealed class FramePace
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _next = double.NaN, _last;

    /// <summary>Waits for the next turn; returns the seconds since the last one began.</summary>
    public double Next()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (double.IsNaN(_next)) _next = _last = now;
        if (now < _next)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Floor((_next - now) * 1000)));
            now = _clock.Elapsed.TotalSeconds;
        }
        _next = now - _next > FrameClock.FrameSeconds ? now + FrameClock.FrameSeconds : _next + FrameClock.FrameSeconds;
        double since = now - _last;
        _last = now;
        return since;
    }
}
