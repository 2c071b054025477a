using System.Numerics;

namespace Portemina.Runtime;

public enum Ease { Linear, OutQuad, InOutQuad, OutCubic }

/// <summary>A running move of an anchored position; it ends at its target, or is killed with its object.</summary>
public sealed class Tween
{
    internal SceneObject target = null!;
    internal Vector2 from, to;
    internal float duration, elapsed;
    internal Ease ease;
    internal Action? onComplete;
    public bool IsActive { get; internal set; } = true;

    public void Kill() => IsActive = false;

    /// <summary>Jumps to the end and calls the completion.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        // Cleared before the callback, so a completion that calls Complete again returns at once
        // instead of recursing.
        IsActive = false;
        target.anchoredPosition = to;
        onComplete?.Invoke();
    }

    public Tween OnComplete(Action a) { onComplete = a; return this; }
}

/// <summary>Runs tweens each frame in game time.</summary>
public sealed class TweenRunner
{
    readonly GameWorld _world;
    readonly List<Tween> _running = new();
    internal TweenRunner(GameWorld world) => _world = world;

    public int Count => _running.Count;

    public Tween MoveAnchored(SceneObject target, Vector2 to, float duration, Ease ease = Ease.Linear)
    {
        var t = new Tween { target = target, from = target.anchoredPosition, to = to, duration = duration, ease = ease };
        // Ends here without queuing, which keeps a zero duration out of the division in Tick.
        if (duration <= 0) { target.anchoredPosition = to; t.IsActive = false; return t; }
        _running.Add(t);
        return t;
    }

    public void KillAll(SceneObject target)
    {
        foreach (var t in _running) if (t.target == target) t.IsActive = false;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault in one component is logged and never stops the frame")]
    internal void Tick()
    {
        if (_running.Count == 0) return;
        float dt = _world.Time.deltaTime;
        // The count is fixed before the loop: a tween that a completion starts is appended past n
        // and first advances on the next Tick.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _running[i];
            if (!t.IsActive) continue;
            if (t.target.IsDestroyed) { t.IsActive = false; continue; }
            t.elapsed += dt;
            float k = Math.Clamp(t.elapsed / t.duration, 0f, 1f);
            t.target.anchoredPosition = Vector2.Lerp(t.from, t.to, Apply(t.ease, k));
            if (k >= 1f)
            {
                t.IsActive = false;
                try { t.onComplete?.Invoke(); }
                catch (Exception e) { _world.Log($"Error in tween completion: {e}"); }
            }
        }
        _running.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>
    /// Maps progress 0..1 to eased progress; at k = 0.25, InOutQuad gives 2 * 0.0625 = 0.125, and
    /// at 0.75 it gives 1 - 0.25 / 2 = 0.875.
    /// </summary>
    static float Apply(Ease e, float k) => e switch
    {
        Ease.OutQuad => 1 - (1 - k) * (1 - k),
        Ease.InOutQuad => k < 0.5f ? 2 * k * k : 1 - MathF.Pow(-2 * k + 2, 2) / 2,
        Ease.OutCubic => 1 - MathF.Pow(1 - k, 3),
        _ => k,
    };
}
