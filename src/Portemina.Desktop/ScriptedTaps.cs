using System.Globalization;
using Portemina.Runtime;

namespace Portemina.Desktop;

/// <summary>
/// Taps named objects at given frames, for screenshots of screens a player reaches by tapping
/// (PORTEMINA_TAPS="ButtonRecords@60,Stage2Tab@90"; "key:Escape@120" presses a key instead).
/// </summary>
public sealed class ScriptedTaps
{
    readonly List<(int frame, string target)> _steps;

    ScriptedTaps(List<(int, string)> steps) => _steps = steps;

    public static ScriptedTaps FromEnvironment(Action<string> log) => Parse(Environment.GetEnvironmentVariable("PORTEMINA_TAPS"), log);

    public static ScriptedTaps Parse(string? setting, Action<string> log)
    {
        var steps = new List<(int, string)>();
        foreach (var part in (setting ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = part.LastIndexOf('@');
            if (at <= 0 || !int.TryParse(part.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            {
                log($"PORTEMINA_TAPS: '{part}' is not NAME@FRAME; ignored");
                continue;
            }
            steps.Add((frame, part[..at]));
        }
        return new ScriptedTaps(steps);
    }

    public IReadOnlyList<(int frame, string target)> Steps => _steps;

    /// <summary>Queues the taps due at this frame; a name with no active object is logged and skipped.</summary>
    public void Apply(GameWorld world, int frame)
    {
        foreach (var (at, target) in _steps)
        {
            if (at != frame) continue;
            using var _ = world.MakeCurrent();
            if (target.StartsWith("key:", StringComparison.Ordinal))
            {
                world.Input.KeyPressed(target[4..]);
                continue;
            }
            if (world.Find(target) is not { } o)
            {
                world.Log($"PORTEMINA_TAPS: no active object named '{target}' at frame {frame}");
                continue;
            }
            var point = o.IsInterface ? RectLayout.CenterOf(o) : ScreenSpace.WorldToCanvas(o.position);
            world.Input.PointerDown(point);
            world.Input.PointerUp(point);
        }
    }
}

/// <summary>
/// Ends a screenshot run once a scene has been the active one for some frames (PORTEMINA_SHOT_AFTER="OnlineEndScene@150"),
/// or an object of that name has been shown for them ("reconnecting@30"),
/// so a shot of a screen reached by play (a duel between two windows) does not depend on how long the play took.
/// </summary>
public sealed class SceneShotTrigger
{
    readonly string? _scene;
    readonly int _frames;
    int _seen;

    SceneShotTrigger(string? scene, int frames) { _scene = scene; _frames = frames; }

    public static SceneShotTrigger FromEnvironment(Action<string> log) => Parse(Environment.GetEnvironmentVariable("PORTEMINA_SHOT_AFTER"), log);

    public static SceneShotTrigger Parse(string? setting, Action<string> log)
    {
        if (string.IsNullOrWhiteSpace(setting)) return new SceneShotTrigger(null, 0);
        int at = setting.LastIndexOf('@');
        if (at <= 0 || !int.TryParse(setting.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
        {
            log($"PORTEMINA_SHOT_AFTER: '{setting}' is not SCENE@FRAMES; ignored");
            return new SceneShotTrigger(null, 0);
        }
        return new SceneShotTrigger(setting[..at], frames);
    }

    /// <summary>
    /// True in the frame the shot is due: the scene (or an object of that name, such as a banner) has been active for
    /// the given number of frames.
    /// </summary>
    public bool Due(GameWorld world)
    {
        if (_scene == null) return false;
        bool shown = world.Scenes.ActiveScene?.name == _scene;
        if (!shown)
            using (world.MakeCurrent()) shown = world.Find(_scene) != null;
        _seen = shown ? _seen + 1 : 0;
        return _seen == _frames;
    }
}
