using System.Text;

namespace Portemina.Runtime;

/// <summary>How wide each character is, as a fraction of the line height of the face.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint);
}

/// <summary>One character placed inside a label's rectangle (canvas units from its top-left, y down).</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public float X, Y;
    public Color Color;
    /// <summary>Index of the character in the label's visible text (for the typewriter and the letter fade).</summary>
    public int Index;
}

/// <summary>
/// Lays a label out: coloured runs, lines broken where <see cref="LineBreaker"/> allows (a word longer than the line
/// by character), a last line of a single character pulled up with the word before it, the nine alignments. Text that
/// does not fit the rectangle's height overflows it evenly. The desktop draws this layout; the headless host measures it.
/// </summary>
public sealed class TextLayout
{
    public readonly List<PlacedGlyph> Glyphs = new();
    /// <summary>The font size the text was laid out at: its own, or smaller when it was fitted to its box.</summary>
    public float FontSize { get; private set; }
    /// <summary>The face's line height at that size (font size × line-to-em), the height glyphs are drawn at.</summary>
    public float LineSize { get; private set; }
    public float LineHeight { get; private set; }
    public int LineCount { get; private set; }
    /// <summary>The widest line, in canvas units.</summary>
    public float Width { get; private set; }
    /// <summary>The height of the block of lines, in canvas units.</summary>
    public float Height { get; private set; }
    /// <summary>The height the letters cover: the block without the face's spacing below the last line's em.</summary>
    public float InkHeight => LineCount == 0 ? 0 : (LineCount - 1) * LineHeight + FontSize;
    /// <summary>Places where a word had to be broken by character because it was wider than the line.</summary>
    public int ForcedBreaks { get; private set; }

    /// <summary>True when the text fits its box: no line too wide, no word broken, its letters within the height.</summary>
    public bool Fits(float width, float height) => Width <= width + 0.5f && InkHeight <= height + 0.5f && ForcedBreaks == 0;

    readonly List<PlacedGlyph> _chars = new();
    readonly List<int> _cps = new();
    readonly List<bool> _breaks = new();
    readonly List<float> _advances = new();
    readonly List<(int from, int to)> _lines = new();
    readonly List<float> _lineWidths = new();

    /// <summary>
    /// Lays out <paramref name="runs"/> in a box of <paramref name="width"/> × <paramref name="height"/> canvas units.
    /// A text that does not fit is laid out smaller, in steps of 5 %, down to <paramref name="minFontSize"/>.
    /// </summary>
    /// <param name="lineToEm">The face's line height per em: a line is font size × this high.</param>
    public void Build(IReadOnlyList<TextRun> runs, float fontSize, float lineToEm, float lineSpacing, float width, float height,
        TextAnchor alignment, IGlyphMetrics metrics, float minFontSize = 0)
    {
        Flatten(runs);
        while (_breaks.Count < _cps.Count) _breaks.Add(false);
        LineBreaker.Fill(_cps, _breaks);
        float size = fontSize;
        LayOut(size, lineToEm, lineSpacing, width, metrics);
        while (minFontSize > 0 && size > minFontSize && !Fits(width, height))
        {
            size = MathF.Max(minFontSize, size - fontSize * 0.05f);
            LayOut(size, lineToEm, lineSpacing, width, metrics);
        }
        Place(width, height, alignment);
    }

    void LayOut(float fontSize, float lineToEm, float lineSpacing, float width, IGlyphMetrics metrics)
    {
        Glyphs.Clear();
        _lines.Clear();
        _lineWidths.Clear();
        ForcedBreaks = 0;
        FontSize = fontSize;
        LineSize = fontSize * lineToEm;
        LineHeight = LineSize * (lineSpacing <= 0 ? 1 : lineSpacing);
        _advances.Clear();
        foreach (var c in _chars) _advances.Add(c.Codepoint == '\n' ? 0 : metrics.Advance(c.Codepoint) * LineSize);

        int start = 0;
        for (int i = 0; i <= _chars.Count; i++)
        {
            if (i < _chars.Count && _chars[i].Codepoint != '\n') continue;
            WrapParagraph(start, i, width);
            start = i + 1;
        }
        Measure();
    }

    void Measure()
    {
        LineCount = _lines.Count;
        Width = 0;
        foreach (var w in _lineWidths) Width = MathF.Max(Width, w);
        Height = LineCount == 0 ? 0 : (LineCount - 1) * LineHeight + LineSize;
    }

    /// <summary>The text as characters: colour tags gone, voiced marks joined to their kana, invisible marks dropped.</summary>
    void Flatten(IReadOnlyList<TextRun> runs)
    {
        _chars.Clear();
        _cps.Clear();
        int index = 0;
        foreach (var run in runs)
        {
            var s = run.text;
            for (int i = 0; i < s.Length;)
            {
                int start = i;
                int cp = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
                i += cp > 0xFFFF ? 2 : 1;
                // a kana followed by a combining voiced mark is drawn as the composed kana
                if (i < s.Length && (s[i] == '\u3099' || s[i] == '\u309A') && Compose(cp, s[i]) is int composed) { cp = composed; i++; }
                if (cp == '\r' || IsZeroWidth(cp)) continue;
                if (cp == '\t') cp = ' ';
                _chars.Add(new PlacedGlyph { Codepoint = cp, Color = run.color, Index = index + start });
                _cps.Add(cp);
            }
            index += s.Length;
        }
    }

    /// <summary>Breaks characters [from, to) into lines no wider than <paramref name="width"/> where the breaker allows.</summary>
    void WrapParagraph(int from, int to, float width)
    {
        int lineStart = from, lastBreak = -1, firstLine = _lines.Count;
        float x = 0;
        for (int i = from; i < to;)
        {
            if (i > lineStart && _breaks[i]) lastBreak = i;
            if (x + _advances[i] > width + 0.01f && i > lineStart && _cps[i] != ' ')
            {
                int cut = lastBreak > lineStart ? lastBreak : EmergencyCut(lineStart, i, to);
                if (lastBreak <= lineStart) ForcedBreaks++;
                EndLine(lineStart, cut);
                lineStart = i = SkipSpaces(cut, to); // spaces at a break vanish
                lastBreak = -1;
                x = 0;
                continue;
            }
            x += _advances[i++];
        }
        if (lineStart < to || _lines.Count == firstLine) EndLine(lineStart, to);
        PullUpLoneLastCharacter(from, width);
    }

    /// <summary>
    /// A word wider than the line breaks by character, but not before closing punctuation or small kana: the cut moves
    /// back, or, on a line of one character, the marks hang past the edge.
    /// </summary>
    int EmergencyCut(int lineStart, int overflowing, int to)
    {
        int cut = overflowing;
        while (cut > lineStart + 1 && LineBreaker.NoLineStart(_cps[cut])) cut--;
        while (cut < to && LineBreaker.NoLineStart(_cps[cut])) cut++;
        return cut;
    }

    int SkipSpaces(int i, int to)
    {
        while (i < to && _cps[i] == ' ') i++;
        return i;
    }

    void EndLine(int from, int to)
    {
        int end = to;
        while (end > from && _cps[end - 1] == ' ') end--; // trailing spaces do not count when the line is aligned
        _lines.Add((from, end));
        float w = 0;
        for (int k = from; k < end; k++) w += _advances[k];
        _lineWidths.Add(w);
    }

    /// <summary>
    /// A paragraph whose last line holds a single character ("2。") takes the previous line's last phrase down with
    /// it, when that fits.
    /// </summary>
    void PullUpLoneLastCharacter(int paragraphStart, float width)
    {
        int last = _lines.Count - 1;
        if (last < 1 || _lines[last - 1].from < paragraphStart) return;
        var (from, to) = _lines[last];
        int content = 0;
        for (int k = from; k < to; k++) if (LineBreaker.IsContent(_cps[k])) content++;
        if (content != 1) return;
        var (prevFrom, prevTo) = _lines[last - 1];
        float tail = _lineWidths[last];
        for (int cut = prevTo - 1; cut > prevFrom; cut--)
        {
            tail += _advances[cut];
            if (tail > width + 0.01f) return;
            if (!_breaks[cut]) continue;
            _lines.RemoveRange(last - 1, 2);
            _lineWidths.RemoveRange(last - 1, 2);
            EndLine(prevFrom, cut);
            EndLine(cut, to);
            return;
        }
    }

    void Place(float width, float height, TextAnchor a)
    {
        float h = (a is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft) ? 0
            : (a is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter) ? 0.5f : 1f;
        float v = (a is TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight) ? 0
            : (a is TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight) ? 0.5f : 1f;
        float top = (height - Height) * v;
        for (int line = 0; line < LineCount; line++)
        {
            var (from, to) = _lines[line];
            float w = _lineWidths[line];
            float x = (width - w) * h;
            float y = top + line * LineHeight;
            for (int k = from; k < to; k++)
            {
                var g = _chars[k];
                g.X = x;
                g.Y = y;
                x += _advances[k];
                Glyphs.Add(g);
            }
        }
    }

    public static bool IsZeroWidth(int cp) => cp is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or 0x00AD || (cp < 0x20 && cp != '\n' && cp != '\t');

    /// <summary>Characters drawn a full em wide when no metrics say otherwise: kana, kanji, Hangul and full-width forms.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x2FFF      // radicals
           or >= 0x3000 and <= 0x30FF      // CJK punctuation, kana
           or >= 0x31F0 and <= 0x31FF      // kana extensions
           or >= 0x3400 and <= 0x4DBF      // ideographs extension A
           or >= 0x4E00 and <= 0x9FFF      // ideographs
           or >= 0xAC00 and <= 0xD7AF      // Hangul syllables
           or >= 0xF900 and <= 0xFAFF      // compatibility ideographs
           or >= 0xFF00 and <= 0xFFEF      // full-width forms
           or >= 0x20000 and <= 0x3FFFF;

    static int? Compose(int baseCp, char mark)
    {
        if (baseCp > 0xFFFF) return null;
        var composed = string.Concat((char)baseCp, mark).Normalize(NormalizationForm.FormC);
        return composed.Length == 1 ? composed[0] : null;
    }
}
