using System.Numerics;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Presentation;

/// <summary>
/// Walks what a frame draws, in the renderer's order, and measures every label with the face's own metrics (as the
/// window lays it out): a text must fit its box, stay on the screen, be big enough to read, and keep clear of the
/// buttons a player can press and of the other texts shown.
/// </summary>
public static class LayoutCheck
{
    /// <summary>Smallest text, in canvas units on screen, a screen is made with: the window opens big enough to draw it readably.</summary>
    public const float SmallestReadable = ScreenSpace.SmallestLabel;

    sealed record Drawn(SceneObject obj, int order, CanvasRect rect, CanvasRect clip, SceneObject? mask);

    sealed record Shown(SceneObject obj, int order, CanvasRect block, string text);

    /// <param name="smallest">
    /// The smallest text size the window draws, in canvas units (<see cref="ScreenSpace.SmallestText"/>): in a small
    /// window, labels smaller than that are drawn at it, and must still fit and keep clear.
    /// </param>
    public static List<string> Problems(GameWorld world, FontMetrics face, float smallest = 0)
    {
        using var current = world.MakeCurrent();
        var drawn = DrawOrder(world);
        var problems = new List<string>();
        var screen = CanvasRect.FromCenter(Vector2.Zero, ScreenSpace.ReferenceSize);
        var texts = new List<Shown>();
        var layout = new TextLayout();
        foreach (var d in drawn)
        {
            if (d.obj.GetComponent<RawImage>() is { enabled: true, texture: VideoTexture video } && d.obj.activeInHierarchy
                && VideoCaption.Shown(video.Player, GameText.FileName(LangManager.langId), out _) is { } caption)
            {
                var (box, _) = VideoCaption.Place(layout, new[] { new TextRun(caption, Color.white) }, d.rect, face, face.LineToEm);
                if (!IsCovered(drawn, d, box)) texts.Add(new Shown(d.obj, d.order, box, $"the caption of '{Path(d.obj)}' (\"{Short(caption)}\")"));
                continue;
            }
            if (d.obj.GetComponent<Text>() is not { enabled: true } label || label.PlainText.Trim().Length == 0 || label.color.a < 0.05f
                || label.maxVisibleCharacters == 0) continue;
            var p = RectLayout.Of(d.obj);
            var size = p.LocalSize;
            label.Layout(layout, size.X, size.Y, face, face.LineToEm, smallest / MathF.Max(MathF.Abs(p.scale.Y), 1e-6f));
            if (layout.Glyphs.Count == 0) continue;
            var block = Block(layout, p, face);
            var visible = block.Intersect(d.clip);
            if (visible.size.X <= 1 || visible.size.Y <= 1) continue; // scrolled out of its window
            var name = $"'{Path(d.obj)}' (\"{Short(label.PlainText)}\")";
            if (IsCovered(drawn, d, block)) continue;
            texts.Add(new Shown(d.obj, d.order, visible, name));
            if (!layout.Fits(size.X, size.Y))
                problems.Add($"{name} overflows its {size.X:F0}×{size.Y:F0} box: {layout.Width:F0}×{layout.InkHeight:F0} at size {layout.FontSize:F0}"
                    + (layout.ForcedBreaks > 0 ? $", {layout.ForcedBreaks} word(s) broken" : ""));
            if (Area(block.Intersect(screen)) < Area(block) - 1) problems.Add($"{name} runs off the screen");
            else if (d.mask != null && Area(visible) < Area(block) - 1) problems.Add($"{name} is cut by the edge of '{Path(d.mask)}'");
            if (layout.FontSize * MathF.Abs(p.scale.Y) < SmallestReadable - 0.01f)
                problems.Add($"{name} is {layout.FontSize * MathF.Abs(p.scale.Y):F0} units high, too small to read");
        }

        problems.AddRange(UntypedSentences(drawn, layout, face, smallest));
        problems.AddRange(TagsOverIcons(drawn));
        problems.AddRange(PlatesOverArt(drawn));

        var buttons = drawn.Where(d => d.obj.GetComponent<Button>() is { interactable: true, isActiveAndEnabled: true } && Reachable(world, d.obj))
            .Select(d => (d.obj, rect: d.rect.Intersect(d.clip))).ToList();
        foreach (var t in texts)
        {
            if (PartlyHiddenBy(drawn, t) is { } cover) problems.Add($"{t.text} is partly hidden under '{Path(cover)}'");
            foreach (var (button, rect) in buttons)
                if (!IsWithin(t.obj, button) && Overlap(t.block, rect))
                    problems.Add($"{t.text} overlaps the button '{Path(button)}'");
            foreach (var other in texts)
                if (other.order > t.order && !IsWithin(t.obj, other.obj) && !IsWithin(other.obj, t.obj) && Overlap(t.block, other.block))
                    problems.Add($"{t.text} and {other.text} overlap");
        }
        return problems;
    }

    /// <summary>
    /// A message box types its sentences out letter by letter, so at any one moment its label holds part of one sentence
    /// or none: every sentence it will show is measured in the label's box as well.
    /// </summary>
    static IEnumerable<string> UntypedSentences(List<Drawn> drawn, TextLayout layout, FontMetrics face, float smallest)
    {
        foreach (var d in drawn)
        {
            if (d.obj.GetComponent<Typewriter>() is not { isActiveAndEnabled: true, uiText: { isActiveAndEnabled: true } label } typewriter) continue;
            var p = RectLayout.Of(label.gameObject);
            var size = p.LocalSize;
            var shown = label.text;
            try
            {
                foreach (var sentence in typewriter.sentences)
                {
                    label.text = sentence;
                    label.Layout(layout, size.X, size.Y, face, face.LineToEm, smallest / MathF.Max(MathF.Abs(p.scale.Y), 1e-6f));
                    if (!layout.Fits(size.X, size.Y))
                        yield return $"'{Path(label.gameObject)}' overflows its {size.X:F0}×{size.Y:F0} box once it has typed \"{Short(sentence)}\": "
                            + $"{layout.Width:F0}×{layout.InkHeight:F0} at size {layout.FontSize:F0}";
                }
            }
            finally { label.text = shown; }
        }
    }

    /// <summary>
    /// A key tag on a button keeps to the button's sides: its icon and caption sit in the middle, the middle quarter of
    /// its width from top to bottom.
    /// </summary>
    static IEnumerable<string> TagsOverIcons(List<Drawn> drawn)
    {
        foreach (var d in drawn)
        {
            if (d.obj.GetComponent<ControlHint>() == null || d.obj.parent is not { } tag || tag.parent is not { } button
                || button.GetComponent<Button>() == null) continue;
            var b = RectLayout.RectOf(button);
            var middle = new CanvasRect(new Vector2(b.center.X - b.size.X / 8, b.min.Y), new Vector2(b.center.X + b.size.X / 8, b.max.Y));
            if (Overlap(RectLayout.RectOf(tag), middle)) yield return $"the key tag '{Path(tag)}' covers the icon of '{Path(button)}'";
        }
    }

    /// <summary>How much the colours along one row of a picture may differ and still be plain sky (a vertical gradient does not).</summary>
    const int PlainSpread = 28;

    static readonly Dictionary<string, PngPixels> Pictures = new(StringComparer.Ordinal);

    /// <summary>
    /// A see-through plate (a counter's, a coin pop's) on a battle stage must sit on plain parts of the stage's picture,
    /// not on its sun, clouds, trees or towers: where the picture under a plate changes colour along a row, there is art
    /// under it. A plate on a card, or hidden under one, is not on the stage.
    /// </summary>
    public static IEnumerable<string> PlatesOverArt(GameWorld world)
    {
        using var current = world.MakeCurrent();
        return PlatesOverArt(DrawOrder(world)).ToList();
    }

    static IEnumerable<string> PlatesOverArt(List<Drawn> drawn)
    {
        var screen = CanvasRect.FromCenter(Vector2.Zero, ScreenSpace.ReferenceSize);
        int back = drawn.FindIndex(d => d.obj.GetComponent<Image>() is { enabled: true, sprite: { } s } img && img.color.a > 0.95f
            && MathF.Abs(d.rect.size.X - screen.size.X) < 2 && MathF.Abs(d.rect.size.Y - screen.size.Y) < 2 && IsStage(s.file));
        if (back < 0) yield break;
        var file = drawn[back].obj.GetComponent<Image>()!.sprite!.file;
        PngPixels picture;
        lock (Pictures)
            if (!Pictures.TryGetValue(file, out picture!)) Pictures[file] = picture = PngPixels.Read(file);
        for (int i = back + 1; i < drawn.Count; i++)
        {
            var d = drawn[i];
            if (d.obj.GetComponent<Image>() is not { enabled: true, sprite: null } plate || plate.color.a < 0.05f || plate.color.a > 0.95f
                || Area(d.rect) > Area(screen) / 2 || WithinButton(d.obj)) continue;
            var r = d.rect.Intersect(d.clip).Intersect(screen);
            if (r.size.X <= 1 || r.size.Y <= 1 || OnASurface(drawn, back, i, r) || IsCovered(drawn, d, r)) continue;
            int x0 = (int)((r.min.X - screen.min.X) / screen.size.X * picture.Width), x1 = (int)((r.max.X - screen.min.X) / screen.size.X * picture.Width);
            int y0 = (int)((screen.max.Y - r.max.Y) / screen.size.Y * picture.Height), y1 = (int)((screen.max.Y - r.min.Y) / screen.size.Y * picture.Height);
            x1 = Math.Min(x1, picture.Width - 1);
            y1 = Math.Min(y1, picture.Height - 1);
            for (int y = y0; y <= y1; y++)
            {
                int lo0 = 255, lo1 = 255, lo2 = 255, hi0 = 0, hi1 = 0, hi2 = 0;
                for (int x = x0; x <= x1; x++)
                {
                    var (cr, cg, cb, _) = picture.At(x, y);
                    lo0 = Math.Min(lo0, cr); hi0 = Math.Max(hi0, cr);
                    lo1 = Math.Min(lo1, cg); hi1 = Math.Max(hi1, cg);
                    lo2 = Math.Min(lo2, cb); hi2 = Math.Max(hi2, cb);
                }
                if (Math.Max(hi0 - lo0, Math.Max(hi1 - lo1, hi2 - lo2)) <= PlainSpread) continue;
                yield return $"the plate '{Path(d.obj)}' sits on the art of {System.IO.Path.GetFileNameWithoutExtension(file)} (row {y} of the picture)";
                break;
            }
        }
    }

    static bool IsStage(string file) =>
        File.Exists(file) && System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(file)) == "GameStage"
        && System.IO.Path.GetFileName(file).StartsWith("stage", StringComparison.Ordinal);

    /// <summary>A plate on a card or panel drawn between the background and itself sits on that, not on the art.</summary>
    static bool OnASurface(List<Drawn> drawn, int back, int plate, CanvasRect r)
    {
        for (int i = back + 1; i < plate; i++)
        {
            var d = drawn[i];
            if (d.obj.GetComponent<Image>() is not { enabled: true } img || img.color.a < 0.95f) continue;
            var s = d.rect.Intersect(d.clip);
            if (s.min.X <= r.min.X + 1 && s.min.Y <= r.min.Y + 1 && s.max.X >= r.max.X - 1 && s.max.Y >= r.max.Y - 1) return true;
        }
        return false;
    }

    static bool WithinButton(SceneObject o)
    {
        for (var x = o; x != null; x = x.parent) if (x.GetComponent<Button>() != null) return true;
        return false;
    }

    /// <summary>The rectangle the letters cover, in canvas units.</summary>
    static CanvasRect Block(TextLayout layout, RectLayout.Placement p, FontMetrics face)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var g in layout.Glyphs)
        {
            x0 = MathF.Min(x0, g.X);
            x1 = MathF.Max(x1, g.X + face.Advance(g.Codepoint) * layout.LineSize);
            y0 = MathF.Min(y0, g.Y);
            y1 = MathF.Max(y1, g.Y + layout.FontSize);
        }
        // the letters sit in the middle of the face's line, which is taller than the em
        float pad = (layout.LineSize - layout.FontSize) / 2;
        var topLeft = p.origin + p.scale * new Vector2(p.localMin.X, p.localMax.Y);
        var a = topLeft + new Vector2(x0 * p.scale.X, -(y0 + pad) * p.scale.Y);
        var b = topLeft + new Vector2(x1 * p.scale.X, -(y1 + pad) * p.scale.Y);
        return new CanvasRect(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Interface elements in the order the renderer draws them, with the mask each is clipped by.</summary>
    static List<Drawn> DrawOrder(GameWorld world)
    {
        var layers = new List<(int order, int seq, SceneObject obj)>();
        int seq = 0;
        void Collect(SceneObject o, bool underCanvas)
        {
            if (!o.activeSelf || o.IsDestroyed) return;
            seq++;
            if (o.GetComponent<Canvas>() is { } canvas)
            {
                if (!canvas.enabled) return;
                if (!underCanvas) layers.Add((canvas.sortingOrder, seq, o));
                else if (canvas.overrideSorting) layers.Add((canvas.EffectiveOrder, seq, o));
                underCanvas = true;
            }
            foreach (var c in o.children) Collect(c, underCanvas);
        }
        foreach (var scene in world.Scenes.ScenesInDrawOrder())
            foreach (var root in scene.GetRootGameObjects()) Collect(root, false);

        var drawn = new List<Drawn>();
        var screen = CanvasRect.FromCenter(Vector2.Zero, ScreenSpace.ReferenceSize);
        void Walk(SceneObject o, RectLayout.Placement p, CanvasRect clip, SceneObject? mask, bool root)
        {
            if (!root && o.GetComponent<Canvas>() is { } nested && (nested.overrideSorting || !nested.enabled)) return;
            drawn.Add(new Drawn(o, drawn.Count, p.Rect, clip, mask));
            if (o.GetComponent<RectMask>() is { enabled: true }) (clip, mask) = (clip.Intersect(p.Rect), o);
            foreach (var c in o.children)
                if (c.activeSelf && !c.IsDestroyed) Walk(c, RectLayout.Child(p, c), clip, mask, false);
        }
        foreach (var (_, _, obj) in layers.OrderBy(l => l.order).ThenBy(l => l.seq)) Walk(obj, RectLayout.Of(obj), screen, null, true);
        return drawn;
    }

    /// <summary>A label hidden under a later, mostly opaque picture (a panel, a dialog's box).</summary>
    static bool IsCovered(List<Drawn> drawn, Drawn text, CanvasRect block)
    {
        for (int i = text.order + 1; i < drawn.Count; i++)
        {
            var d = drawn[i];
            if (d.obj.GetComponent<Image>() is not { enabled: true } img || img.color.a < 0.5f) continue;
            var r = d.rect.Intersect(d.clip);
            if (r.min.X <= block.min.X + 1 && r.min.Y <= block.min.Y + 1 && r.max.X >= block.max.X - 1 && r.max.Y >= block.max.Y - 1) return true;
        }
        return false;
    }

    /// <summary>A later, mostly opaque picture that covers part of a shown text.</summary>
    static SceneObject? PartlyHiddenBy(List<Drawn> drawn, Shown t)
    {
        for (int i = t.order + 1; i < drawn.Count; i++)
        {
            var d = drawn[i];
            if (d.obj.GetComponent<Image>() is not { enabled: true } img || img.color.a < 0.5f || IsWithin(d.obj, t.obj)) continue;
            if (Overlap(t.block, d.rect.Intersect(d.clip))) return d.obj;
        }
        return null;
    }

    /// <summary>A button a touch at its centre reaches (not one under a dialog).</summary>
    static bool Reachable(GameWorld world, SceneObject button)
    {
        for (var hit = world.Input.Raycast(RectLayout.CenterOf(button)); hit != null; hit = hit.parent)
            if (hit == button) return true;
        return false;
    }

    static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x != null; x = x.parent) if (x == ancestor) return true;
        return false;
    }

    /// <summary>Rectangles that share more than a sliver (2 units each way).</summary>
    static bool Overlap(CanvasRect a, CanvasRect b)
    {
        var i = a.Intersect(b);
        return i.size.X > 2 && i.size.Y > 2;
    }

    static float Area(CanvasRect r) => MathF.Max(0, r.size.X) * MathF.Max(0, r.size.Y);

    static string Path(SceneObject o) => o.parent == null ? o.name : Path(o.parent) + "/" + o.name;

    static string Short(string s)
    {
        s = s.Replace("\n", " ", StringComparison.Ordinal);
        return s.Length > 24 ? s[..24] + "…" : s;
    }
}
