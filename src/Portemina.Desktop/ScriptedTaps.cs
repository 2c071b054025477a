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

    public static ScriptedTaps Parse(string? spec, Action<string> log)
    {
        var steps = new List<(int, string)>();
        foreach (var part in (spec ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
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
