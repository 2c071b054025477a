namespace Portemina.Runtime;

/// <summary>Frame time, game time with its scale, and the fixed step of one world.</summary>
public sealed class GameTime
{
    float _timeScale = 1f;
    float _delta;

    /// <summary>Seconds of game time of this frame (the fixed step inside fixed updates).</summary>
    public float deltaTime => inFixedStep ? fixedDeltaTime : _delta;
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since the world began; stands still while the time scale is 0.</summary>
    public float time { get; private set; }
    public float unscaledTime { get; private set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float fixedTime { get; internal set; }
    public int frameCount { get; private set; }
    internal float fixedAccumulator;
    internal bool inFixedStep;

    /// <summary>When set, every frame lasts this long whatever the host measured (a replay runs frame-exact).</summary>
    public float? lockedFrameSeconds { get; set; }

    /// <summary>0 holds every game-time wait, delayed call, tween and fixed step; 1 is normal speed.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Max(0f, value);
    }

    internal void BeginFrame(float frameSeconds)
    {
        frameSeconds = Math.Clamp(lockedFrameSeconds ?? frameSeconds, 0f, 1f / 3f);
        unscaledDeltaTime = frameSeconds;
        unscaledTime += frameSeconds;
        _delta = frameSeconds * _timeScale;
        time += _delta;
        frameCount++;
    }

    public ClockState Capture() => new(time, unscaledTime, fixedTime, fixedAccumulator, _timeScale, fixedDeltaTime, _delta, unscaledDeltaTime, frameCount);

    public void Restore(ClockState s)
    {
        time = s.Time; unscaledTime = s.UnscaledTime; fixedTime = s.FixedTime; fixedAccumulator = s.FixedAccumulator;
        _timeScale = s.TimeScale; fixedDeltaTime = s.FixedDeltaTime; _delta = s.Delta; unscaledDeltaTime = s.UnscaledDelta;
        frameCount = s.FrameCount;
    }
}

/// <summary>Everything a world's clock holds, to start another world at the same instant of game time.</summary>
public readonly record struct ClockState(float Time, float UnscaledTime, float FixedTime, float FixedAccumulator, float TimeScale,
    float FixedDeltaTime, float Delta, float UnscaledDelta, int FrameCount);

/// <summary>Shortcuts to the running world's clock.</summary>
public static class Time
{
    static GameTime Clock => GameWorld.Current.Time;
    public static float deltaTime => Clock.deltaTime;
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;
    public static float time => Clock.time;
    public static float unscaledTime => Clock.unscaledTime;
    public static float fixedDeltaTime => Clock.fixedDeltaTime;
    public static int frameCount => Clock.frameCount;
    public static float timeScale { get => Clock.timeScale; set => Clock.timeScale = value; }
}
