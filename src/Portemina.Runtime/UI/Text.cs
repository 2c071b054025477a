using System.Text;

namespace Portemina.Runtime;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label. With rich text on, &lt;color=#rrggbb&gt;…&lt;/color&gt; colours exactly the text it encloses.</summary>
public sealed class Text : Graphic
{
    string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    public float fontSize = 60;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;
    public float lineSpacing = 1f;
    /// <summary>A text too big for its box is drawn smaller, down to <see cref="resizeTextMinSize"/>.</summary>
    public bool resizeTextForBestFit;
    public float resizeTextMinSize;
    /// <summary>The font face to draw with; null is the game's default face.</summary>
    public string? font;
    /// <summary>Characters shown from the start of the text; -1 shows all (used by the typewriter).</summary>
    public int maxVisibleCharacters = -1;
    /// <summary>Per-character opacity multipliers by visible-character index (used by the letter fade); null means all opaque.</summary>
    public float[]? characterAlpha;

    public Text() { raycastTarget = false; }

    /// <summary>The text as coloured runs, tags removed when rich text is on.</summary>
    public IReadOnlyList<TextRun> Runs => richText ? RichText.Parse(_text, color) : new[] { new TextRun(_text, color) };
    /// <summary>The visible characters, tags removed.</summary>
    public string PlainText => richText ? RichText.Strip(_text) : _text;

    /// <summary>
    /// Lays the text out in a box of the given size (its own units), as it is drawn; never smaller than
    /// <paramref name="smallest"/> (see <see cref="ScreenSpace.SmallestText"/>), however small the window.
    /// </summary>
    public void Layout(TextLayout into, float width, float height, IGlyphMetrics metrics, float lineToEm, float smallest = 0) =>
        into.Build(Runs, Math.Max(fontSize, smallest), lineToEm, lineSpacing, width, height, alignment, metrics, Math.Max(MinFontSize, smallest));

    /// <summary>The smallest size the text may be drawn at: its own, or the best-fit minimum.</summary>
    public float MinFontSize => resizeTextForBestFit ? Math.Min(resizeTextMinSize, fontSize) : fontSize;
}

public readonly record struct TextRun(string text, Color color);

/// <summary>Colour tags of text labels.</summary>
public static class RichText
{
    public static List<TextRun> Parse(string s, Color baseColor)
    {
        // Tags count only in pairs: an opening tag without its closing one (or the reverse) shows as written.
        var tags = new List<(int at, int length, bool open, Color colour)>();
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '<') continue;
            if (TryOpen(s, i, out var colour, out var len)) { tags.Add((i, len, true, colour)); i += len - 1; }
            else if (string.CompareOrdinal(s, i, "</color>", 0, 8) == 0) { tags.Add((i, 8, false, default)); i += 7; }
        }
        var paired = new bool[tags.Count];
        var opened = new Stack<int>();
        for (int k = 0; k < tags.Count; k++)
        {
            if (tags[k].open) opened.Push(k);
            else if (opened.Count > 0) { paired[opened.Pop()] = true; paired[k] = true; }
        }

        var runs = new List<TextRun>();
        var stack = new Stack<Color>();
        stack.Push(baseColor);
        var sb = new StringBuilder();
        int next = 0;
        for (int i = 0; i < s.Length;)
        {
            if (next < tags.Count && tags[next].at == i)
            {
                var tag = tags[next];
                bool isPair = paired[next++];
                if (isPair)
                {
                    Flush();
                    if (tag.open) stack.Push(tag.colour.WithAlpha(tag.colour.a * baseColor.a)); else stack.Pop();
                    i += tag.length;
                    continue;
                }
            }
            sb.Append(s[i++]);
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), stack.Peek()));
            sb.Clear();
        }
    }

    public static string Strip(string s)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(s, Color.white)) sb.Append(r.text);
        return sb.ToString();
    }

    static bool TryOpen(string s, int i, out Color colour, out int length)
    {
        colour = default; length = 0;
        const string open = "<color=";
        if (string.CompareOrdinal(s, i, open, 0, open.Length) != 0) return false;
        int end = s.IndexOf('>', i);
        if (end < 0) return false;
        var value = s.Substring(i + open.Length, end - i - open.Length).Trim('"');
        if (value.StartsWith('#'))
        {
            try { colour = Color.FromHex(value); }
            catch (FormatException) { return false; }
        }
        else if (!Named.TryGetValue(value, out colour)) return false;
        length = end - i + 1;
        return true;
    }

    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.red, ["blue"] = Color.blue, ["white"] = Color.white, ["black"] = Color.black,
        ["yellow"] = new(1, 0.92f, 0.016f), ["green"] = new(0, 0.5f, 0), ["orange"] = new(1, 0.65f, 0),
    };

    /// <summary>Escapes text typed by a player so that tags in it show as typed.</summary>
    public static string Escape(string s) => s.Replace("<", "<\u200B", StringComparison.Ordinal);
}
