/*
 * Tints the whole screen by blending one overlay image between two colours. StartAlphaFade finds
 * or builds the layer, stores the end colours and timing, and shows the first colour; Update then
 * waits out the delay and blends each frame until the duration is reached. The layer is looked up
 * by object name, so a new call replaces a fade still running.
 */
using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>
/// A full-screen colour layer above the interface whose colour moves linearly towards a target after an
/// optional delay. Made on first use in the active scene; not kept across loads.
/// </summary>
public sealed class CameraFade : Component
{
    const int OverlayOrder = 200;
    Image? _overlay;
    Color _from, _to;
    float _duration, _delay, _elapsed;
    bool _running;

    public static void StartAlphaFade(Color newScreenOverlayColor, bool isFadeIn, float fadeDuration, float fadeDelay = 0f)
    {
        var fade = Instance();
        if (fadeDuration <= 0)
        {
            // Stops a fade under way, which would otherwise repaint over this colour; returning
            // early also keeps zero out of Update's division.
            fade._running = false;
            fade.Apply(newScreenOverlayColor);
            return;
        }
        // Both ends share one hue and only alpha moves.
        fade._from = isFadeIn ? newScreenOverlayColor : newScreenOverlayColor.WithAlpha(0);
        fade._to = isFadeIn ? newScreenOverlayColor.WithAlpha(0) : newScreenOverlayColor;
        fade._duration = fadeDuration;
        fade._delay = fadeDelay;
        fade._elapsed = 0;
        fade._running = true;
        fade.Apply(fade._from);
    }

    static CameraFade Instance()
    {
        var world = GameWorld.Current;
        var existing = world.Find("CameraFade")?.GetComponent<CameraFade>();
        if (existing != null) return existing;
        var o = new SceneObject(world, "CameraFade");
        o.AddComponent(new Canvas { sortingOrder = OverlayOrder });
        var fade = o.AddComponent(new CameraFade());
        fade._overlay = new SceneObject(world, "Overlay", o).Stretch().AddComponent(new Image { color = Color.clear, raycastTarget = false });
        return fade;
    }

    /// <summary>The colour the layer shows now.</summary>
    public Color OverlayColor => _overlay?.color ?? Color.clear;

    void Apply(Color c)
    {
        if (_overlay != null) _overlay.color = c;
    }

    protected override void Update()
    {
        if (!_running) return;
        // The frame that uses up the delay does not blend: 0.05 s at 0.02 s per frame takes three
        // frames, and blending starts on the fourth.
        if (_delay > 0) { _delay -= Time.deltaTime; return; }
        _elapsed += Time.deltaTime;
        Apply(Color.Lerp(_from, _to, _elapsed / _duration));
        if (_elapsed >= _duration) _running = false;
    }
}
