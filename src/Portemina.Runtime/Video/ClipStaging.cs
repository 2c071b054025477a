using System.Numerics;
using System.Text.Json;

namespace Portemina.Runtime;

/// <summary>
/// One keyframe of a layer, at a time in seconds from its card's start. A value left out holds the one before it
/// (or the layer's own).
/// </summary>
public sealed record ClipKey(float t, float? x = null, float? y = null, float? scale = null, float? rotation = null, float? alpha = null);

/// <summary>A keyframe of the camera: the point of the clip it looks at (canvas units, y up) and its zoom.</summary>
public sealed record CameraKey(float t, float x = 0, float y = 0, float zoom = 1);

/// <summary>A sound played at a time into its card (a voice line, a thunderclap).</summary>
public sealed record ClipCue(float at, string sound);

/// <summary>Where a layer is at a moment, after the camera: centre and size in the clip's canvas units.</summary>
public readonly record struct LayerPose(string image, Vector2 centre, Vector2 size, float rotation, float alpha, bool flip);

/// <summary>
/// A picture on a storyboard card, placed in the clip's canvas (1242 × 2688 units, centre origin, y up) and moved
/// by its keyframes. <c>parallax</c> is how much the camera moves it: 1 for the scene, less for far backgrounds,
/// 0 for what stays on the screen.
/// </summary>
public sealed record ClipLayer(string image, float x, float y, float? w, float? h, bool flip, float parallax, IReadOnlyList<ClipKey> keys)
{
    /// <summary>The layer's place at <paramref name="t"/> seconds into the card, eased between keyframes.</summary>
    public (Vector2 centre, float scale, float rotation, float alpha) At(float t)
    {
        float x = this.x, y = this.y, scale = 1, rotation = 0, alpha = 1;
        float px = x, py = y, ps = scale, pr = rotation, pa = alpha, pt = 0;
        foreach (var k in keys)
        {
            float kx = k.x ?? px, ky = k.y ?? py, ks = k.scale ?? ps, kr = k.rotation ?? pr, ka = k.alpha ?? pa;
            if (t <= k.t)
            {
                float u = k.t > pt ? Ease((t - pt) / (k.t - pt)) : 1;
                return (new Vector2(Lerp(px, kx, u), Lerp(py, ky, u)), Lerp(ps, ks, u), Lerp(pr, kr, u), Lerp(pa, ka, u));
            }
            px = kx; py = ky; ps = ks; pr = kr; pa = ka; pt = k.t;
        }
        return (new Vector2(px, py), ps, pr, pa);
    }

    internal static float Ease(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return u * u * (3 - 2 * u);
    }

    internal static float Lerp(float a, float b, float u) => a + (b - a) * u;
}

/// <summary>The staging of a storyboard card: its layers, the camera's keyframes and its timed sounds.</summary>
public sealed class ClipStaging
{
    public static readonly ClipStaging None = new(Array.Empty<ClipLayer>(), Array.Empty<CameraKey>(), Array.Empty<ClipCue>(), 0, 0);

    public ClipStaging(IReadOnlyList<ClipLayer> layers, IReadOnlyList<CameraKey> camera, IReadOnlyList<ClipCue> cues, float captionAt, float captionRate)
    {
        Layers = layers; Camera = camera; Cues = cues; CaptionAt = captionAt; CaptionRate = captionRate;
    }

    public IReadOnlyList<ClipLayer> Layers { get; }
    public IReadOnlyList<CameraKey> Camera { get; }
    /// <summary>Sounds by their time into the card, in order.</summary>
    public IReadOnlyList<ClipCue> Cues { get; }
    /// <summary>When the caption comes up, in seconds into the card (with its voice).</summary>
    public float CaptionAt { get; }
    /// <summary>Characters of the caption shown per second once it is up; 0 shows it whole at once.</summary>
    public float CaptionRate { get; }

    /// <summary>The camera at <paramref name="t"/> seconds into the card.</summary>
    public CameraKey CameraAt(float t)
    {
        if (Camera.Count == 0) return new CameraKey(t);
        var prev = Camera[0];
        if (t <= prev.t) return prev;
        foreach (var k in Camera)
        {
            if (t <= k.t)
            {
                float u = ClipLayer.Ease((t - prev.t) / Math.Max(1e-4f, k.t - prev.t));
                return new CameraKey(t, ClipLayer.Lerp(prev.x, k.x, u), ClipLayer.Lerp(prev.y, k.y, u), ClipLayer.Lerp(prev.zoom, k.zoom, u));
            }
            prev = k;
        }
        return prev;
    }

    /// <summary>
    /// Every layer's place on the screen at <paramref name="t"/> seconds into the card, back to front. A layer's own
    /// size is <paramref name="pictureSize"/> of its picture unless it gives a width or a height (the other one follows
    /// the picture's shape). A <paramref name="stillCamera"/> stays where the card's camera starts.
    /// </summary>
    public IEnumerable<LayerPose> PosesAt(float t, Func<string, Vector2?> pictureSize, bool stillCamera = false)
    {
        var cam = CameraAt(stillCamera ? 0 : t);
        foreach (var l in Layers)
        {
            var (centre, scale, rotation, alpha) = l.At(t);
            if (alpha <= 0) continue;
            var size = SizeOf(l, pictureSize(l.image)) * scale;
            float zoom = 1 + (cam.zoom - 1) * l.parallax;
            var onScreen = (centre - new Vector2(cam.x, cam.y) * l.parallax) * zoom;
            yield return new LayerPose(l.image, onScreen, size * zoom, rotation, Math.Min(alpha, 1), l.flip);
        }
    }

    static Vector2 SizeOf(ClipLayer l, Vector2? picture)
    {
        var p = picture ?? new Vector2(1, 1);
        if (l.w is { } w && l.h is { } h) return new Vector2(w, h);
        if (l.w is { } onlyW) return new Vector2(onlyW, p.X > 0 ? onlyW * p.Y / p.X : onlyW);
        if (l.h is { } onlyH) return new Vector2(p.Y > 0 ? onlyH * p.X / p.Y : onlyH, onlyH);
        return p;
    }

    /// <summary>How many characters of a caption of <paramref name="length"/> show at <paramref name="t"/> seconds into the card.</summary>
    public int CaptionVisible(float t, int length)
    {
        if (t < CaptionAt) return 0;
        if (CaptionRate <= 0) return length;
        return Math.Min(length, (int)MathF.Floor((t - CaptionAt) * CaptionRate) + 1);
    }

    internal static ClipStaging Read(JsonElement card)
    {
        var layers = new List<ClipLayer>();
        if (card.TryGetProperty("layers", out var ls))
            foreach (var l in ls.EnumerateArray())
                layers.Add(new ClipLayer(l.GetProperty("image").GetString()!, Num(l, "x") ?? 0, Num(l, "y") ?? 0, Num(l, "w"), Num(l, "h"),
                    l.TryGetProperty("flip", out var f) && f.GetBoolean(), Num(l, "parallax") ?? 1, Keys(l)));
        var camera = new List<CameraKey>();
        if (card.TryGetProperty("camera", out var cs))
            foreach (var k in cs.EnumerateArray())
                camera.Add(new CameraKey(Num(k, "t") ?? 0, Num(k, "x") ?? 0, Num(k, "y") ?? 0, Num(k, "zoom") ?? 1));
        var cues = new List<ClipCue>();
        if (card.TryGetProperty("cues", out var qs))
            foreach (var q in qs.EnumerateArray()) cues.Add(new ClipCue(Num(q, "at") ?? 0, q.GetProperty("sound").GetString()!));
        camera.Sort((a, b) => a.t.CompareTo(b.t));
        cues.Sort((a, b) => a.at.CompareTo(b.at));
        float captionAt = Num(card, "captionAt") ?? 0, rate = Num(card, "captionRate") ?? 0;
        if (layers.Count == 0 && camera.Count == 0 && cues.Count == 0 && captionAt == 0 && rate == 0) return None;
        return new ClipStaging(layers, camera, cues, captionAt, rate);
    }

    static IReadOnlyList<ClipKey> Keys(JsonElement layer)
    {
        if (!layer.TryGetProperty("keys", out var ks)) return Array.Empty<ClipKey>();
        var keys = ks.EnumerateArray()
            .Select(k => new ClipKey(Num(k, "t") ?? 0, Num(k, "x"), Num(k, "y"), Num(k, "scale"), Num(k, "rotation"), Num(k, "alpha")))
            .ToList();
        keys.Sort((a, b) => a.t.CompareTo(b.t));
        return keys;
    }

    static float? Num(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetSingle() : null;
}
