using System.Text;
using Portemina.Runtime;

namespace Portemina.Desktop;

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
/// Lays a label out: coloured runs, line breaks at spaces for words and at any character in Japanese text
/// (never before closing punctuation or small kana, never after an opening bracket), long words broken by
/// character, the nine alignments. Text that does not fit the rectangle's height overflows it evenly.
/// </summary>
public sealed class TextLayout
{
    public readonly List<PlacedGlyph> Glyphs = new();
    public float LineHeight { get; private set; }
    public int LineCount { get; private set; }

    readonly List<PlacedGlyph> _line = new();
    readonly List<float> _lineWidths = new();
    readonly List<int> _lineStarts = new();

    /// <summary>Lays out <paramref name="runs"/> in a box of <paramref name="width"/> × <paramref name="height"/> canvas units.</summary>
    /// <param name="lineSize">The face's line height in canvas units (font size × the face's line-to-em ratio).</param>
    public void Build(IReadOnlyList<TextRun> runs, float lineSize, float lineSpacing, float width, float height,
        TextAnchor alignment, IGlyphMetrics metrics)
    {
        Glyphs.Clear();
        _lineWidths.Clear();
        _lineStarts.Clear();
        _line.Clear();
        LineHeight = lineSize * (lineSpacing <= 0 ? 1 : lineSpacing);
        float x = 0;
        int breakAt = -1;      // index in _line where the line may break (the glyph that would start the next line)
        int prevCp = 0;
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
                int charIndex = index + start;

                if (cp == '\n') { EndLine(x); x = 0; breakAt = -1; prevCp = 0; continue; }
                if (cp == '\r' || IsZeroWidth(cp)) continue;
                if (cp == '\t') cp = ' ';

                float adv = metrics.Advance(cp) * lineSize;
                if (_line.Count > 0 && CanBreakBetween(prevCp, cp)) breakAt = _line.Count;
                if (x + adv > width + 0.01f && _line.Count > 0 && cp != ' ')
                {
                    int cut = breakAt > 0 ? breakAt : _line.Count;
                    x = WrapAt(cut, metrics, lineSize);
                    breakAt = -1;
                }
                _line.Add(new PlacedGlyph { Codepoint = cp, X = x, Color = run.color, Index = charIndex });
                x += adv;
                prevCp = cp;
            }
            index += s.Length;
        }
        EndLine(x);
        Align(width, height, alignment, metrics, lineSize);
    }

    /// <summary>Moves the glyphs from <paramref name="cut"/> on to a new line; returns the new line's width.</summary>
    float WrapAt(int cut, IGlyphMetrics metrics, float lineSize)
    {
        var rest = _line.GetRange(cut, _line.Count - cut);
        _line.RemoveRange(cut, _line.Count - cut);
        EndLine(_line.Count == 0 ? 0 : _line[^1].X + metrics.Advance(_line[^1].Codepoint) * lineSize);
        float x = 0;
        int skip = 0;
        while (skip < rest.Count && rest[skip].Codepoint == ' ') skip++; // spaces at a break vanish
        for (int k = skip; k < rest.Count; k++)
        {
            var g = rest[k];
            g.X = x;
            x += metrics.Advance(g.Codepoint) * lineSize;
            _line.Add(g);
        }
        return x;
    }

    void EndLine(float width)
    {
        _lineStarts.Add(Glyphs.Count);
        float w = width;
        // trailing spaces do not count when the line is aligned
        while (_line.Count > 0 && _line[^1].Codepoint == ' ') { w = _line[^1].X; _line.RemoveAt(_line.Count - 1); }
        _lineWidths.Add(w);
        Glyphs.AddRange(_line);
        _line.Clear();
    }

    void Align(float width, float height, TextAnchor a, IGlyphMetrics metrics, float lineSize)
    {
        LineCount = _lineWidths.Count;
        float h = (a is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft) ? 0
            : (a is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter) ? 0.5f : 1f;
        float v = (a is TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight) ? 0
            : (a is TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight) ? 0.5f : 1f;
        float block = LineCount == 0 ? 0 : (LineCount - 1) * LineHeight + lineSize;
        float top = (height - block) * v;
        for (int line = 0; line < LineCount; line++)
        {
            int from = _lineStarts[line], to = line + 1 < LineCount ? _lineStarts[line + 1] : Glyphs.Count;
            float dx = (width - _lineWidths[line]) * h;
            float y = top + line * LineHeight;
            for (int k = from; k < to; k++)
            {
                var g = Glyphs[k];
                g.X += dx;
                g.Y = y;
                Glyphs[k] = g;
            }
        }
    }

    public static bool IsZeroWidth(int cp) => cp is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or 0x00AD || (cp < 0x20 && cp != '\n' && cp != '\t');

    /// <summary>Japanese and Chinese characters break anywhere; Hangul and Latin break at spaces.</summary>
    public static bool BreaksPerCharacter(int cp) =>
        cp is >= 0x2E80 and <= 0x2FFF      // radicals
           or >= 0x3000 and <= 0x30FF      // CJK punctuation, kana
           or >= 0x31F0 and <= 0x31FF      // kana extensions
           or >= 0x3400 and <= 0x4DBF      // ideographs extension A
           or >= 0x4E00 and <= 0x9FFF      // ideographs
           or >= 0xF900 and <= 0xFAFF      // compatibility ideographs
           or >= 0xFF00 and <= 0xFFEF      // full-width forms
           or >= 0x20000 and <= 0x3FFFF;

    const string NoLineStart = "、。，．・：；？！゛゜ヽヾゝゞ々ー）］｝」』】〉》〕’”ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ!),.:;?]}…‥〜～";
    const string NoLineEnd = "（［｛「『【〈《〔‘“([{";

    static bool CanBreakBetween(int prev, int cp)
    {
        if (prev == ' ' && cp != ' ') return true;
        if (cp == ' ') return false;
        if (!BreaksPerCharacter(prev) && !BreaksPerCharacter(cp)) return false;
        if (cp <= 0xFFFF && NoLineStart.Contains((char)cp)) return false;
        if (prev <= 0xFFFF && NoLineEnd.Contains((char)prev)) return false;
        return true;
    }

    static int? Compose(int baseCp, char mark)
    {
        if (baseCp > 0xFFFF) return null;
        var composed = string.Concat((char)baseCp, mark).Normalize(NormalizationForm.FormC);
        return composed.Length == 1 ? composed[0] : null;
    }
}
