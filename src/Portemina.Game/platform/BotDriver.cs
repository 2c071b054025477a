using Portemina.Runtime;

namespace Portemina.Game.Platform;

public enum BotMode { None, Perfect, Random, Idle, Human }

/// <summary>One screen's way forward for the bot: called every frame while its scene is loaded.</summary>
public interface IBotStep
{
    /// <summary>The scene this step plays.</summary>
    string Scene { get; }
    /// <summary>Takes at most one action this frame.</summary>
    void Act(GameWorld world, BotMode mode, BotDriver bot);
}

/// <summary>
/// Plays the game like a player, through the on-screen buttons only. Each screen contributes its own step;
/// the driver runs the step of the topmost loaded scene that has one.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5394", Justification = "The bot's choices are seeded from the game's seed so that its run repeats")]
public sealed class BotDriver : Component
{
    static readonly Dictionary<string, IBotStep> Steps = Discover();
    public BotMode Mode;
    float _cooldown;
    // the bot's own choices, so that the game's random numbers do not depend on whether a bot plays (replays)
    System.Random _choices = new(0);

    static Dictionary<string, IBotStep> Discover() =>
        typeof(BotDriver).Assembly.GetTypes()
            .Where(t => typeof(IBotStep).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBotStep)Activator.CreateInstance(t)!)
            .ToDictionary(s => s.Scene, StringComparer.Ordinal);

    public static void Attach(GameWorld world, BotMode mode)
    {
        var o = new SceneObject(world, "Bot");
        o.AddComponent(new BotDriver { Mode = mode, _choices = new System.Random(world.Random.Seed) });
        world.Scenes.DontDestroyOnLoad(o);
    }

    /// <summary>A choice of the bot's own, from <paramref name="min"/> up to but not including <paramref name="max"/>.</summary>
    public int Choose(int min, int max) => max <= min ? min : min + _choices.Next(max - min);

    /// <summary>A number of the bot's own from 0 up to but not including 1.</summary>
    public double Draw() => _choices.NextDouble();

    readonly Dictionary<Type, object> _states = new();

    /// <summary>What a step remembers between frames for this game (the steps themselves serve every game in the process).</summary>
    public T State<T>() where T : class, new()
    {
        if (!_states.TryGetValue(typeof(T), out var state)) _states[typeof(T)] = state = new T();
        return (T)state;
    }

    /// <summary>Waits before the next action (so presses come at a player's pace).</summary>
    public void Wait(float seconds) => _cooldown = Math.Max(_cooldown, seconds);

    /// <summary>Taps the centre of an interface object, as a finger would.</summary>
    public void Tap(SceneObject o)
    {
        var p = RectLayout.CenterOf(o);
        World.Input.PointerDown(p, 42);
        World.Input.PointerUp(p, 42);
    }

    /// <summary>Taps the active object of that name; false when there is none.</summary>
    public bool TapIfShown(string name)
    {
        var o = World.Find(name);
        if (o == null) return false;
        Tap(o);
        return true;
    }

    protected override void Update()
    {
        if (_cooldown > 0) { _cooldown -= World.Time.unscaledDeltaTime; return; }
        var loaded = World.Scenes.LoadedScenes;
        for (int i = loaded.Count - 1; i >= 0; i--)
        {
            if (!Steps.TryGetValue(loaded[i].name, out var step)) continue;
            step.Act(World, Mode, this);
            return;
        }
    }
}
