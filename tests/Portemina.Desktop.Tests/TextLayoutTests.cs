/*
 * Lays out short texts with a fake font of known widths and checks line breaks, glyph positions,
 * colours and indices. A line size of 1 makes the expected numbers easy to work out by hand: a
 * line's width is its letters plus half its spaces.
 */
using Portemina.Desktop;
using Portemina.Runtime;

namespace Portemina.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every character one unit wide (at a line size of 1), spaces half.</summary>
    sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint) => codepoint == ' ' ? 0.5f : 1f;
    }

    /// <summary>
    /// Glyphs with the same Y form a line, and GroupBy keeps lines in the order they first appear.
    /// The space at which a line breaks is not among the glyphs. The cast to char holds for
    /// characters of one UTF-16 unit, which these texts keep to.
    /// </summary>
    static List<string> Lines(string text, float width, TextAnchor a = TextAnchor.UpperLeft)
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse(text, Color.white), 1, 1, width, 10, a, new Mono());
        return layout.Glyphs.GroupBy(g => g.Y).Select(g => new string(g.Select(x => (char)x.Codepoint).ToArray())).ToList();
    }

    /// <summary>
    /// In the first row "ab cd" takes 4.5 of 5.1, and " ef" would bring it to 7. In the fourth, two
    /// kana fill the width of 2, but the mark may not start a line, so the second kana moves down
    /// with it.
    /// </summary>
    [Theory]
    [InlineData("ab cd ef", 5.1f, new[] { "ab cd", "ef" })]         // words break at spaces
    [InlineData("abcdefgh", 3f, new[] { "abc", "def", "gh" })]      // a word longer than the line breaks by character
    [InlineData("今日は晴れです", 3f, new[] { "今日は", "晴れで", "す" })] // Japanese breaks anywhere
    [InlineData("あい。うえ", 2f, new[] { "あ", "い。", "うえ" })]      // never before a closing mark
    [InlineData("오늘도 공격을", 4f, new[] { "오늘도", "공격을" })]          // Hangul breaks at spaces
    [InlineData("a\nb", 10f, new[] { "a", "b" })]
    public void Lines_break_where_the_language_allows(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Zero_width_spaces_take_no_room_and_voiced_marks_join_their_kana()
    {
        var layout = new TextLayout();
        layout.Build(new[] { new TextRun("ハ\u3099\u200Bン", Color.white) }, 1, 1, 10, 1, TextAnchor.UpperLeft, new Mono());
        // U+3099 is the combining voiced mark: it merges with the kana before it into one glyph.
        Assert.Equal(new[] { (int)'バ', (int)'ン' }, layout.Glyphs.Select(g => g.Codepoint));
        Assert.Equal(1f, layout.Glyphs[1].X);
        Assert.Equal(new[] { 0, 3 }, layout.Glyphs.Select(g => g.Index)); // indices of the visible text, for the typewriter
    }

    /// <summary>
    /// The block is 4 wide and 1 high in a 10 by 10 rectangle, so the centre starts at (10 - 4) / 2
    /// = 3 and (10 - 1) / 2 = 4.5, and the lower right at 6 and 9.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 3f, 4.5f)]
    [InlineData(TextAnchor.LowerRight, 6f, 9f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor a, float x, float y)
    {
        var layout = new TextLayout();
        layout.Build(new[] { new TextRun("abcd", Color.white) }, 1, 1, 10, 10, a, new Mono());
        Assert.Equal(x, layout.Glyphs[0].X, 3);
        Assert.Equal(y, layout.Glyphs[0].Y, 3);
    }

    [Fact]
    public void Colour_tags_colour_their_glyphs()
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse("a<color=#ff0000>b</color>c", Color.white), 1, 1, 10, 1, TextAnchor.UpperLeft, new Mono());
        Assert.Equal(new[] { Color.white, new Color(1, 0, 0), Color.white }, layout.Glyphs.Select(g => g.Color));
        // Tags do not count: b has index 1, though it stands at 16 in the source text.
        Assert.Equal(new[] { 0, 1, 2 }, layout.Glyphs.Select(g => g.Index));
    }
}
