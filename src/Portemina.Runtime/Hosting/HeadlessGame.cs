using System.Numerics;

namespace Portemina.Runtime;

/// <summary>
/// Drives a world without a window: frames of a fixed 1/60 s as fast as the machine allows, taps and presses
/// by object name, keys and gamepad buttons by name, and reads of texts, pictures, active flags and the store.
/// Tests of scenes go through it. While the world shows a guest (a replay), frames and input go to the guest.
/// </summary>
public sealed class HeadlessGame
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessGame(GameWorld world, HeadlessHost host) { World = world; Host = host; }

    public GameWorld World { get; }
    public HeadlessHost Host { get; }
    public ProgressStore Store => World.Store;
    public int Frames { get; private set; }
    /// <summary>Called after every frame (the bot, tests that watch a value).</summary>
    public event Action<HeadlessGame>? AfterFrame;

    public void Step()
    {
        Host.AdvanceRealTime(FrameSeconds);
        World.StepShown(FrameSeconds);
        Frames++;
        using var _ = World.MakeCurrent();
        AfterFrame?.Invoke(this);
    }

    public void StepFrames(int n) { for (int i = 0; i < n; i++) Step(); }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed (real frames when the game is paused).</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameSeconds);
        StepFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs until the condition holds; false when <paramref name="limitSeconds"/> pass first.</summary>
    public bool RunUntil(Func<bool> condition, float limitSeconds = 60f)
    {
        int limit = (int)(limitSeconds / FrameSeconds);
        for (int i = 0; i < limit; i++)
        {
            if (Check(condition)) return true;
            Step();
        }
        return Check(condition);
    }

    bool Check(Func<bool> condition)
    {
        using var _ = World.MakeCurrent();
        return condition();
    }

    public SceneObject? Find(string name)
    {
        using var _ = World.MakeCurrent();
        return World.Find(name);
    }

    public SceneObject Require(string name) => Find(name) ?? throw new InvalidOperationException($"no active object named '{name}'");

    /// <summary>Touches the centre of an object and lifts, then runs one frame.</summary>
    public void Tap(string objectName) => TapPoint(CentreOf(Require(objectName)));

    public void TapPoint(Vector2 canvasPoint)
    {
        World.InputSink.Post(InputEvent.Down(canvasPoint));
        World.InputSink.Post(InputEvent.Up(canvasPoint));
        Step();
    }

    /// <summary>Presses and holds a button by name (runs one frame).</summary>
    public void Press(string objectName)
    {
        World.InputSink.Post(InputEvent.Down(CentreOf(Require(objectName)), 7));
        Step();
    }

    /// <summary>Releases the held press over the object (runs one frame).</summary>
    public void Release(string objectName)
    {
        var o = Find(objectName);
        World.InputSink.Post(InputEvent.Up(o != null ? CentreOf(o) : new Vector2(99999, 99999), 7));
        Step();
    }

    /// <summary>Presses a key or gamepad button by its name (<see cref="InputKeys"/>), then runs one frame.</summary>
    public void Key(string key)
    {
        World.InputSink.Post(InputEvent.Key(key));
        Step();
    }

    /// <summary>Presses keys one after another, a frame each.</summary>
    public void Keys(params string[] keys)
    {
        foreach (var k in keys) Key(k);
    }

    /// <summary>The object the focus ring is on, or null.</summary>
    public SceneObject? Focused
    {
        get
        {
            using var _ = World.MakeCurrent();
            return World.Input.Navigator.Current;
        }
    }

    Vector2 CentreOf(SceneObject o)
    {
        using var _ = World.MakeCurrent();
        return o.IsInterface ? RectLayout.CenterOf(o) : ScreenSpace.WorldToCanvas(o.position);
    }

    public string? Text(string objectName)
    {
        using var _ = World.MakeCurrent();
        return World.Find(objectName)?.GetComponent<Text>()?.PlainText;
    }

    /// <summary>The resource path of the picture an object shows (image or world sprite).</summary>
    public string? Picture(string objectName)
    {
        using var _ = World.MakeCurrent();
        var o = World.Find(objectName);
        return o?.GetComponent<Image>()?.sprite?.path ?? o?.GetComponent<SpriteRenderer>()?.sprite?.path;
    }

    public bool IsActive(string objectName) => Find(objectName) != null;
    public string ActiveScene => World.Scenes.ActiveScene?.name ?? "";
    public bool IsLoaded(string sceneName) => World.Scenes.IsLoaded(sceneName);
}
