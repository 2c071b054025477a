using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Portemina.Runtime;

/// <summary>
/// The advance widths of the game's face, read from the font file itself (its cmap, hhea and hmtx tables), so a text
/// measures the same with a window and without one. Advances are fractions of the line height (ascender − descender),
/// the size a label's lines are drawn at.
/// </summary>
public sealed class FontMetrics : IGlyphMetrics
{
    static readonly ConcurrentDictionary<string, FontMetrics> Cache = new();

    readonly Dictionary<int, ushort> _advance;
    readonly float _lineUnits;

    FontMetrics(Dictionary<int, ushort> advance, float lineUnits, float lineToEm, string source)
    {
        _advance = advance;
        _lineUnits = lineUnits;
        LineToEm = lineToEm;
        Source = source;
    }

    /// <summary>Line height per em: a label's font size is its em, its lines are this much taller.</summary>
    public float LineToEm { get; }
    public string Source { get; }
    public int GlyphCount => _advance.Count;

    /// <summary>An estimate used when no face can be read: CJK characters a full em, others about a third.</summary>
    public static readonly FontMetrics Estimate = new(new Dictionary<int, ushort>(), 0, 1.2f, "estimate");

    public bool Has(int cp) => _advance.ContainsKey(cp);

    public float Advance(int codepoint)
    {
        if (_advance.TryGetValue(codepoint, out var units)) return units / _lineUnits;
        return TextLayout.IsWide(codepoint) ? 1f / LineToEm : 0.35f;
    }

    /// <summary>The face the game ships under assets/Fonts (the first .otf or .ttf by name), read once per process.</summary>
    public static FontMetrics ForAssets(string assetRoot)
    {
        var fonts = Path.Combine(assetRoot, "Fonts");
        var file = Directory.Exists(fonts)
            ? Directory.GetFiles(fonts, "*.otf").Concat(Directory.GetFiles(fonts, "*.ttf")).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault()
            : null;
        return file == null ? Estimate : ForFile(file);
    }

    /// <summary>A face read from a font file (the first face of a collection); the estimate when it cannot be read.</summary>
    public static FontMetrics ForFile(string file) => Cache.GetOrAdd(Path.GetFullPath(file), f =>
    {
        try { return Read(File.ReadAllBytes(f), f); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return Estimate;
        }
    });

    static FontMetrics Read(byte[] d, string source)
    {
        int font = 0;
        if (Tag(d, 0) == "ttcf") font = (int)U32(d, 12); // the first face of a collection
        int numTables = U16(d, font + 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = font + 12 + i * 16;
            int off = (int)U32(d, rec + 8);
            switch (Tag(d, rec))
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "hmtx": hmtx = off; break;
                case "cmap": cmap = off; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException($"{source}: a table is missing");
        int unitsPerEm = U16(d, head + 18);
        int line = S16(d, hhea + 4) - S16(d, hhea + 6);
        int metrics = U16(d, hhea + 34);
        if (unitsPerEm <= 0 || line <= 0 || metrics <= 0) throw new InvalidDataException($"{source}: bad metrics");

        ushort AdvanceOf(int glyph) => (ushort)U16(d, hmtx + 4 * Math.Min(glyph, metrics - 1));
        var advance = new Dictionary<int, ushort>();
        foreach (var (cp, glyph) in CharacterMap(d, cmap))
            if (glyph != 0) advance[cp] = AdvanceOf(glyph);
        return new FontMetrics(advance, line, line / (float)unitsPerEm, source);
    }

    /// <summary>Code point → glyph from the Unicode cmap subtable (format 12, else format 4).</summary>
    static IEnumerable<(int cp, int glyph)> CharacterMap(byte[] d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int format = U16(d, sub);
            if (format == 12) format12 = sub;
            else if (format == 4 && format4 < 0) format4 = sub;
        }
        if (format12 >= 0)
        {
            uint groups = U32(d, format12 + 12);
            for (uint g = 0; g < groups; g++)
            {
                int at = format12 + 16 + (int)g * 12;
                uint first = U32(d, at), last = U32(d, at + 4), glyph = U32(d, at + 8);
                for (uint cp = first; cp <= last && cp <= 0x10FFFF; cp++) yield return ((int)cp, (int)(glyph + cp - first));
            }
            yield break;
        }
        if (format4 < 0) throw new InvalidDataException("no Unicode character map");
        int segs = U16(d, format4 + 6) / 2;
        int ends = format4 + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            int delta = S16(d, deltas + 2 * s), rangeOffset = U16(d, ranges + 2 * s);
            for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
            {
                int glyph = rangeOffset == 0 ? cp + delta : U16(d, ranges + 2 * s + rangeOffset + 2 * (cp - start));
                if (rangeOffset != 0 && glyph != 0) glyph += delta;
                yield return (cp, glyph & 0xFFFF);
            }
        }
    }

    static string Tag(byte[] d, int at) => System.Text.Encoding.ASCII.GetString(d, at, 4);
    static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
