/*
 * Paints flat shapes and lettering on a SkiaSharp canvas. The box, circle, oval, polygon and star
 * helpers build a path and pass it to Shape, which fills it and strokes the outline on top.
 * LoadFace has to run before lettering is measured or drawn, since it sets the shared typeface and
 * the list of covered letters. Text checks its letters against that list and gathers the missing
 * ones in Uncovered. Callers must dispose the paths, paints, fonts and shaders that methods here
 * return.
 */
using SkiaSharp;

namespace Portemina.ArtGen;

/// <summary>Drawing helpers for the flat, bold-outlined style.</summary>
internal static class Draw
{
    public const float Outline = 8f;
    static SKTypeface? face;

    /// <summary>The lettering face: Noto Sans CJK JP Bold when installed, else the game's own font subset.</summary>
    public static SKTypeface Face => face ?? throw new InvalidOperationException("font not loaded");

    /// <summary>Letters drawn that the game's font subset lacks: with the bold face installed they would draw, but not when
    /// the pictures are regenerated from the subset alone, so the run fails on them.</summary>
    public static readonly SortedSet<string> Uncovered = new(StringComparer.Ordinal);
    /// <summary>
    /// Code points in the game's font subset, replaced as a whole by LoadFace; while it is empty,
    /// Text counts each visible letter as missing.
    /// </summary>
    static HashSet<int> covered = [];

    public static void LoadFace(string assetsDir)
    {
        // Lines that start with "U+" count, and the rest of such a line must be pure hex: "U+3042"
        // gives 0x3042, while trailing words make the conversion throw.
        covered = File.ReadLines(Path.Combine(assetsDir, "Fonts", "coverage.txt"))
            .Where(l => l.StartsWith("U+", StringComparison.Ordinal))
            .Select(l => Convert.ToInt32(l[2..], 16)).ToHashSet();
        const string bold = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";
        var path = File.Exists(bold) ? bold : Path.Combine(assetsDir, "Fonts", "NotoSansCJKjp-Regular-Subset.otf");
        // Index 0 takes the first face of the .ttc collection. Failing here keeps a missing font
        // from surfacing later as "font not loaded".
        face = SKTypeface.FromFile(path, 0) ?? throw new InvalidOperationException("cannot load font " + path);
        Console.WriteLine("lettering face: " + path);
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>Fills a path and draws the bold outline around it.</summary>
    public static void Shape(SKCanvas c, SKPathBuilder b, SKColor fill, float outline = Outline, SKColor? ink = null)
    {
        using var p = b.Snapshot();
        Shape(c, p, fill, outline, ink);
    }

    /// <summary>
    /// The stroke is centred on the path, so the default 8 paints 4 units outside the shape, and
    /// callers must leave that room at the canvas edge.
    /// </summary>
    public static void Shape(SKCanvas c, SKPath p, SKColor fill, float outline = Outline, SKColor? ink = null)
    {
        using var f = Fill(fill);
        c.DrawPath(p, f);
        if (outline > 0)
        {
            using var s = Stroke(ink ?? Palette.Ink, outline);
            c.DrawPath(p, s);
        }
    }

    /// <summary>A rounded box with a pointed tail, as one outline (balloons).</summary>
    public static SKPath Balloon(SKRect box, float radius, params SKPoint[] tail)
    {
        using var a = new SKPathBuilder();
        a.AddRoundRect(box, radius, radius);
        using var b = new SKPathBuilder();
        b.AddPoly(tail, true);
        using var pa = a.Snapshot();
        using var pb = b.Snapshot();
        // Op gives null when the union fails; the box then comes back without its tail.
        return pa.Op(pb, SKPathOp.Union) ?? a.Snapshot();
    }

    public static void RRect(SKCanvas c, SKRect r, float radius, SKColor fill, float outline = Outline, SKColor? ink = null)
    {
        using var p = new SKPathBuilder();
        p.AddRoundRect(r, radius, radius);
        Shape(c, p, fill, outline, ink);
    }

    public static void Circle(SKCanvas c, float x, float y, float r, SKColor fill, float outline = Outline, SKColor? ink = null)
    {
        using var p = new SKPathBuilder();
        p.AddCircle(x, y, r);
        Shape(c, p, fill, outline, ink);
    }

    public static void Oval(SKCanvas c, SKRect r, SKColor fill, float outline = Outline, SKColor? ink = null)
    {
        using var p = new SKPathBuilder();
        p.AddOval(r);
        Shape(c, p, fill, outline, ink);
    }

    public static void Poly(SKCanvas c, SKColor fill, float outline, params SKPoint[] pts)
    {
        using var p = new SKPathBuilder();
        p.AddPoly(pts, true);
        Shape(c, p, fill, outline);
    }

    public static SKPath StarPath(float cx, float cy, float outer, float inner, int points = 5, float rotDeg = -90)
    {
        using var p = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Five points make 10 corners, 36 degrees apart. Because y grows downwards, the start
            // angle of -90 puts the first tip at the top.
            double a = (rotDeg + i * 180.0 / points) * Math.PI / 180;
            var pt = new SKPoint(cx + (float)(r * Math.Cos(a)), cy + (float)(r * Math.Sin(a)));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p.Detach();
    }

    public static void Star(SKCanvas c, float cx, float cy, float r, SKColor fill, float outline = Outline)
    {
        using var p = StarPath(cx, cy, r, r * 0.45f);
        Shape(c, p, fill, outline);
    }

    public static SKPath HeartPath(float cx, float cy, float w)
    {
        // With w 100, h is 90: the bottom tip lies at cy + 45 and the notch at cy - 25.2. The
        // second curve mirrors the first about cx, so change both together.
        float h = w * 0.9f;
        using var p = new SKPathBuilder();
        p.MoveTo(cx, cy + h * 0.5f);
        p.CubicTo(cx - w * 0.75f, cy - h * 0.05f, cx - w * 0.45f, cy - h * 0.75f, cx, cy - h * 0.28f);
        p.CubicTo(cx + w * 0.45f, cy - h * 0.75f, cx + w * 0.75f, cy - h * 0.05f, cx, cy + h * 0.5f);
        p.Close();
        return p.Detach();
    }

    /// <summary>A burst (spiky balloon) path around a centre.</summary>
    public static SKPath BurstPath(float cx, float cy, float rx, float ry, int spikes, float depth)
    {
        using var p = new SKPathBuilder();
        for (int i = 0; i < spikes * 2; i++)
        {
            // A depth of 0.3 pulls every second corner in to 0.7 of both radii.
            float k = i % 2 == 0 ? 1f : 1f - depth;
            double a = i * Math.PI / spikes;
            var pt = new SKPoint(cx + (float)(rx * k * Math.Cos(a)), cy + (float)(ry * k * Math.Sin(a)));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p.Detach();
    }

    public static SKFont Font(float size) => new(Face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    public static float Measure(string text, float size)
    {
        using var f = Font(size);
        return f.MeasureText(text);
    }

    /// <summary>Largest size not above <paramref name="size"/> at which the text fits <paramref name="maxWidth"/>.</summary>
    public static float Fit(string text, float size, float maxWidth)
    {
        float w = Measure(text, size);
        // Width is taken as proportional to size: text 300 wide at size 76 with a limit of 230
        // gets 76 * 230 / 300, about 58.3. Empty text measures 0 and keeps its size.
        return w <= maxWidth ? size : size * maxWidth / w;
    }

    /// <summary>Centred lettering with an optional outline; y is the vertical centre of the line.</summary>
    public static void Text(SKCanvas c, string text, float x, float y, float size, SKColor fill,
        SKColor? outline = null, float outlineWidth = 0, float maxWidth = 0, SKTextAlign align = SKTextAlign.Center)
    {
        // Going by rune keeps a surrogate pair together as one code point. Spaces and control
        // characters are skipped.
        foreach (var r in text.EnumerateRunes())
            if (r.Value > 0x20 && !covered.Contains(r.Value)) Uncovered.Add($"U+{r.Value:X4} {r} in \"{text}\"");
        if (maxWidth > 0) size = Fit(text, size, maxWidth);
        using var font = Font(size);
        // Skia places text by its baseline, so y moves down by 0.36 of the fitted size, which is
        // 36 at size 100.
        float baseline = y + size * 0.36f;
        if (outline is { } o && outlineWidth > 0)
        {
            // The outline goes first so that the fill covers its inner half: a width of 10 shows
            // as 5. Fit does not count it, so it can reach past maxWidth.
            using var s = Stroke(o, outlineWidth);
            c.DrawText(text, x, baseline, align, font, s);
        }
        using var fp = Fill(fill);
        c.DrawText(text, x, baseline, align, font, fp);
    }

    /// <summary>Several centred lines, top to bottom, starting at y (centre of the first line).</summary>
    public static void Lines(SKCanvas c, IEnumerable<string> lines, float x, float y, float size, float lineHeight,
        SKColor fill, SKColor? outline = null, float outlineWidth = 0, float maxWidth = 0, SKTextAlign align = SKTextAlign.Center)
    {
        foreach (var line in lines)
        {
            // Each line is fitted on its own, so a long one may come out smaller while the spacing
            // stays the same.
            Text(c, line, x, y, size, fill, outline, outlineWidth, maxWidth, align);
            y += lineHeight;
        }
    }

    /// <summary>Soft drop shadow ellipse on the ground.</summary>
    public static void GroundShadow(SKCanvas c, float cx, float cy, float rx, float ry)
    {
        using var p = Fill(Palette.Ink.WithAlpha(60));
        c.DrawOval(cx, cy, rx, ry, p);
    }

    public static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, SKShaderTileMode.Clamp);
}
