namespace Portemina.Runtime;

/// <summary>
/// The frame loop of a game run without a window: frames of a fixed 1/60 s, as fast as the machine allows, or
/// one frame per 1/60 s of wall clock while <c>onWallClock</c> holds (a game that plays with others lives on
/// their time, not its own).
/// </summary>
public sealed class HeadlessLoop(GameWorld world, Func<bool> onWallClock)
{
    public const float FrameSeconds = HeadlessGame.FrameSeconds;

    readonly FramePacer _pacer = new(FrameSeconds);

    public int Frames { get; private set; }
    public double GameSeconds => Frames * (double)FrameSeconds;
    /// <summary>Wall time spent waiting for frames to fall due.</summary>
    public TimeSpan Waited => _pacer.Waited;

    public void Step()
    {
        _pacer.WaitForFrame(onWallClock());
        world.StepShown(FrameSeconds);
        Frames++;
    }

    /// <summary>Steps until <paramref name="stop"/> holds or <paramref name="frames"/> frames have run (null: no limit).</summary>
    public void Run(int? frames, Func<bool> stop)
    {
        while (!stop() && (frames is not int n || Frames < n)) Step();
    }
}
