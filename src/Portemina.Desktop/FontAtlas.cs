using System.Globalization;
using System.Numerics;
using Portemina.Runtime;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Portemina.Desktop;

/// <summary>
/// The game's face as a texture of glyphs. It starts with ASCII and kana; characters that texts bring are
/// requested while drawing and added together, at most once a frame: their glyphs are drawn and the atlas is
/// packed again with all of them.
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
    readonly Action<string> _debug;
    readonly byte[]? _data;
    readonly HashSet<int>? _coverage;
    readonly SortedSet<int> _wanted = new();
    readonly HashSet<int> _pending = new();
    readonly HashSet<int> _reportedMissing = new();
    readonly Dictionary<int, int> _inAtlas = new();
    readonly int[] _bmpIndex = new int[0x10000];
    Font _font;
    bool _ownsFont;
    // the glyphs drawn so far, in Raylib's memory: each rebuild draws only the new ones and packs them all again
    GlyphInfo* _glyphs;
    int _count, _capacity;
    readonly HashSet<int> _rasterised = new();
    const int Padding = 4;
    /// <summary>The face's own advances, shared with the headless host, while the atlas holds that face.</summary>
    FontMetrics? _metrics;

    /// <param name="log">what went wrong (a face that cannot be read, a glyph it lacks)</param>
    /// <param name="debug">the atlas's own news: its face, its size, each rebuild</param>
    public FontAtlas(string assetRoot, Action<string> log, Action<string> debug, int pixelSize = 64)
    {
        _log = log;
        _debug = debug;
        PixelSize = pixelSize;
        var file = PickFace(assetRoot);
        if (file != null)
        {
            try
            {
                _data = File.ReadAllBytes(file);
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
        debug($"Font: {Source} ({_inAtlas.Count} glyphs at {PixelSize} px, {LastBuildMs:F0} ms)");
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
        bool ok = _data != null && Rasterise(_wanted.Where(c => !_rasterised.Contains(c)).ToArray()) && Pack();
        if (!ok && _data != null && Version == 0) _log($"Font {Source} could not be loaded; using Raylib's built-in font");
        if (!ok && Version > 0 && _ownsFont) return; // keep the atlas we have
        if (!ok)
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
        if (Version > 1) _debug($"Font atlas now holds {_inAtlas.Count} glyphs ({LastBuildMs:F0} ms)");
    }

    /// <summary>Draws the new characters' glyphs and keeps them with those drawn before (only new ones are drawn each time).</summary>
    bool Rasterise(int[] codepoints)
    {
        if (codepoints.Length == 0) return _count > 0;
        GlyphInfo* made;
        fixed (byte* data = _data)
        fixed (int* cps = codepoints)
            made = Raylib.LoadFontData(data, _data!.Length, PixelSize, cps, codepoints.Length, FontType.Default);
        if (made == null) return false;
        if (_count + codepoints.Length > _capacity)
        {
            _capacity = Math.Max(_count + codepoints.Length, _capacity * 2);
            _glyphs = (GlyphInfo*)Raylib.MemRealloc(_glyphs, (uint)(_capacity * sizeof(GlyphInfo)));
            if (_ownsFont) _font.Glyphs = _glyphs;
        }
        for (int i = 0; i < codepoints.Length; i++) _glyphs[_count + i] = made[i];
        _count += codepoints.Length;
        Raylib.MemFree(made); // the array only: its glyph pictures are kept in ours
        foreach (var c in codepoints) _rasterised.Add(c);
        return true;
    }

    /// <summary>
    /// Packs every glyph into a new atlas texture. Its mipmaps are made here: a software GL driver takes ~150 ms to
    /// make those of a 1024 × 1024 atlas, about the whole of the rest of the window's start.
    /// </summary>
    bool Pack()
    {
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(_glyphs, &recs, _count, PixelSize, Padding, 0);
#pragma warning disable CA1508 // the atlas call writes the rectangles through their address, also when it fails
        if (atlas.Data == null) { if (recs != null) Raylib.MemFree(recs); return false; }
#pragma warning restore CA1508
        Raylib.ImageMipmaps(&atlas);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (texture.Id == 0) { Raylib.MemFree(recs); return false; }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        ReleaseTexture();
        _font = new Font { BaseSize = PixelSize, GlyphCount = _count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = _glyphs };
        _ownsFont = true;
        return true;
    }

    void ReleaseTexture()
    {
        if (!_ownsFont) return;
        Raylib.UnloadTexture(_font.Texture);
        Raylib.MemFree(_font.Recs);
        _ownsFont = false;
    }

    int IndexOf(int cp) => cp < 0x10000 ? _bmpIndex[cp] - 1 : _inAtlas.GetValueOrDefault(cp, -1);

    /// <summary>
    /// Advance of a character as a fraction of the line height: the face's own, as the headless host measures it;
    /// with Raylib's built-in font the atlas's, an estimate until its glyph is loaded.
    /// </summary>
    public float Advance(int codepoint)
    {
        if (_metrics != null && _metrics != FontMetrics.Estimate) return _metrics.Advance(codepoint);
        int i = IndexOf(codepoint);
        if (i < 0) return TextLayout.IsWide(codepoint) ? 1f / LineToEm : 0.35f;
        var g = _font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
        return adv / _font.BaseSize;
    }

    /// <summary>
    /// Where a glyph's picture lies in the atlas and where it goes on screen, its line box's top-left at
    /// <paramref name="topLeft"/> (pixels), the line <paramref name="linePixels"/> high; false for a glyph with no picture.
    /// </summary>
    public bool GlyphQuad(int cp, Vector2 topLeft, float linePixels, out Rectangle source, out Rectangle target)
    {
        source = target = default;
        int i = IndexOf(cp);
        if (i < 0) return false;
        var r = _font.Recs[i];
        if (r.Width <= 0 || r.Height <= 0) return false;
        var g = _font.Glyphs[i];
        float s = linePixels / _font.BaseSize;
        float pad = _font.GlyphPadding;
        source = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        target = new Rectangle(topLeft.X + (g.OffsetX - pad) * s, topLeft.Y + (g.OffsetY - pad) * s, (r.Width + 2 * pad) * s, (r.Height + 2 * pad) * s);
        return true;
    }

    public void Dispose()
    {
        ReleaseTexture();
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _count); // the glyph pictures and their array
        _glyphs = null;
        _count = _capacity = 0;
    }
}
