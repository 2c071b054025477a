using System.Globalization;
using System.Numerics;
using Portemina.Runtime;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Portemina.Desktop;

/// <summary>
/// The game's face as a texture of glyphs. It starts with ASCII and kana; characters that texts bring are
/// requested while drawing and added together, at most once a frame, by rebuilding the atlas with the union.
/// </summary>
public sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    /// <summary>Pixel height of the glyphs in the atlas; drawing scales them down (mipmapped) or up.</summary>
    public readonly int PixelSize;
    /// <summary>Line height of the face per em: a label's font size is its em size, as players expect.</summary>
    public float LineToEm { get; private set; } = 1.2f;
    public int Version { get; private set; }
    public string Source { get; private set; } = "Raylib's built-in font";
    public int GlyphCount => _inAtlas.Count;
    /// <summary>Milliseconds the last rebuild took.</summary>
    public double LastBuildMs { get; private set; }

    readonly Action<string> _log;
    readonly byte[]? _data;
    readonly string _fileType = ".otf";
    readonly HashSet<int>? _coverage;
    readonly SortedSet<int> _wanted = new();
    readonly HashSet<int> _pending = new();
    readonly HashSet<int> _reportedMissing = new();
    readonly Dictionary<int, int> _inAtlas = new();
    readonly int[] _bmpIndex = new int[0x10000];
    Font _font;
    bool _ownsFont;
    /// <summary>The face's own advances, shared with the headless host, while the atlas holds that face.</summary>
    FontMetrics? _metrics;

    public FontAtlas(string assetRoot, Action<string> log, int pixelSize = 64)
    {
        _log = log;
        PixelSize = pixelSize;
        var file = PickFace(assetRoot);
        if (file != null)
        {
            try
            {
                _data = File.ReadAllBytes(file);
                _fileType = Path.GetExtension(file).ToLowerInvariant() == ".otf" ? ".otf" : ".ttf";
                _coverage = ReadCoverage(Path.Combine(Path.GetDirectoryName(file)!, "coverage.txt"), Path.GetFileName(file));
                Source = file;
                _metrics = FontMetrics.ForFile(file);
                LineToEm = _metrics.LineToEm;
            }
            catch (IOException e) { log($"Font {file} could not be read: {e.Message}"); _data = null; }
        }
        for (int c = 0x20; c < 0x7F; c++) _wanted.Add(c);
        for (int c = 0x3041; c <= 0x3096; c++) _wanted.Add(c);
        for (int c = 0x30A1; c <= 0x30FC; c++) _wanted.Add(c);
        foreach (var c in "、。「」『』・ー〜！？（）：…×←→↓↑★☆♪") _wanted.Add(c);
        if (_coverage != null) _wanted.RemoveWhere(c => !_coverage.Contains(c));
        Rebuild();
        log($"Font: {Source} ({_inAtlas.Count} glyphs at {PixelSize} px, {LastBuildMs:F0} ms)");
    }

    public Font Font => _font;

    /// <summary>Faces in order of preference: the one the game ships, then a system CJK face, else none.</summary>
    static string? PickFace(string assetRoot)
    {
        var fonts = Path.Combine(assetRoot, "Fonts");
        if (Directory.Exists(fonts))
        {
            var shipped = Directory.GetFiles(fonts, "*.otf").Concat(Directory.GetFiles(fonts, "*.ttf")).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
            if (shipped != null) return shipped;
        }
        foreach (var f in new[] { "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", "/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc" })
            if (File.Exists(f)) return f;
        return null;
    }

    static HashSet<int>? ReadCoverage(string file, string faceName)
    {
        if (!File.Exists(file)) return null;
        var set = new HashSet<int>();
        foreach (var line in File.ReadLines(file))
            if (line.StartsWith("U+", StringComparison.Ordinal) && int.TryParse(line.AsSpan(2).Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var cp))
                set.Add(cp);
        return set.Count > 0 ? set : null;
    }

    /// <summary>True when the glyph is in the atlas now; otherwise it is requested for the next rebuild.</summary>
    public bool Ensure(int cp)
    {
        if (cp < 0x10000 ? _bmpIndex[cp] > 0 : _inAtlas.ContainsKey(cp)) return true;
        if (_wanted.Contains(cp) || _pending.Contains(cp)) return false;
        if (_data == null || (_coverage != null && !_coverage.Contains(cp)))
        {
            if (_reportedMissing.Add(cp)) _log($"Font has no glyph for U+{cp:X4}");
            return false;
        }
        _pending.Add(cp);
        return false;
    }

    public bool HasPending => _pending.Count > 0;

    /// <summary>Adds the requested characters to the atlas (call once a frame, outside drawing).</summary>
    public void ApplyPending()
    {
        if (_pending.Count == 0) return;
        foreach (var c in _pending) _wanted.Add(c);
        _pending.Clear();
        Rebuild();
    }

    void Rebuild()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Font made = default;
        bool ok = false;
        if (_data != null)
        {
            var cps = _wanted.ToArray();
            made = Raylib.LoadFontFromMemory(_fileType, _data, PixelSize, cps, cps.Length);
            ok = made.Texture.Id != 0 && made.GlyphCount > 0 && made.BaseSize > 0 && made.Glyphs != null;
            if (!ok && Version == 0) _log($"Font {Source} could not be loaded; using Raylib's built-in font");
        }
        if (!ok && Version > 0 && _ownsFont) return; // keep the atlas we have
        if (_ownsFont) Raylib.UnloadFont(_font);
        if (ok)
        {
            Raylib.GenTextureMipmaps(&made.Texture);
            Raylib.SetTextureFilter(made.Texture, TextureFilter.Trilinear);
            _font = made;
            _ownsFont = true;
        }
        else
        {
            _font = Raylib.GetFontDefault();
            _ownsFont = false;
            Source = "Raylib's built-in font";
            LineToEm = 1.2f;
            _metrics = null;
        }
        Array.Clear(_bmpIndex);
        _inAtlas.Clear();
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            int cp = _font.Glyphs[i].Value;
            _inAtlas[cp] = i;
            if (cp < 0x10000) _bmpIndex[cp] = i + 1;
        }
        Version++;
        LastBuildMs = sw.Elapsed.TotalMilliseconds;
        if (Version > 1) _log($"Font atlas now holds {_inAtlas.Count} glyphs ({LastBuildMs:F0} ms)");
    }

    int IndexOf(int cp) => cp < 0x10000 ? _bmpIndex[cp] - 1 : _inAtlas.GetValueOrDefault(cp, -1);

    /// <summary>
    /// Advance of a character as a fraction of the line height: the face's own, as the headless host measures it;
    /// with Raylib's built-in font the atlas's, an estimate until its glyph is loaded.
    /// </summary>
    public float Advance(int cp)
    {
        if (_metrics != null && _metrics != FontMetrics.Estimate) return _metrics.Advance(cp);
        int i = IndexOf(cp);
        if (i < 0) return TextLayout.IsWide(cp) ? 1f / LineToEm : 0.35f;
        var g = _font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
        return adv / _font.BaseSize;
    }

    /// <summary>Draws one glyph with its line box's top-left at <paramref name="topLeft"/> (pixels), the line <paramref name="linePixels"/> high.</summary>
    public void Draw(int cp, Vector2 topLeft, float linePixels, RlColor tint)
    {
        int i = IndexOf(cp);
        if (i < 0) return;
        var r = _font.Recs[i];
        if (r.Width <= 0 || r.Height <= 0) return;
        var g = _font.Glyphs[i];
        float s = linePixels / _font.BaseSize;
        float pad = _font.GlyphPadding;
        var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var dst = new Rectangle(topLeft.X + (g.OffsetX - pad) * s, topLeft.Y + (g.OffsetY - pad) * s, (r.Width + 2 * pad) * s, (r.Height + 2 * pad) * s);
        Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
    }
}
