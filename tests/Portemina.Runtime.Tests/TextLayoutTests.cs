namespace Portemina.Runtime.Tests;

public class TextLayoutTests
{
    /// <summary>Every character one unit wide (at a line size of 1), spaces half.</summary>
    sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint) => codepoint == ' ' ? 0.5f : 1f;
    }

    static List<string> Lines(string text, float width, TextAnchor a = TextAnchor.UpperLeft)
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse(text, Color.white), 1, 1, 1, width, 10, a, new Mono());
        return layout.Glyphs.GroupBy(g => g.Y).Select(g => new string(g.Select(x => (char)x.Codepoint).ToArray())).ToList();
    }

    [Theory]
    // English and Korean break at spaces; a word longer than the line breaks by character
    [InlineData("ab cd ef", 5.1f, new[] { "ab cd", "ef" })]
    [InlineData("Tap to continue ▶", 12f, new[] { "Tap to", "continue ▶" })]
    [InlineData("abcdefgh", 3f, new[] { "abc", "def", "gh" })]
    [InlineData("오늘도 공격을 피하자", 7f, new[] { "오늘도 공격을", "피하자" })]
    [InlineData("제1장 클리어까지", 5f, new[] { "제1장", "클리어까지" })]
    // Japanese breaks between phrases, never inside a word, a kanji and its okurigana, or a kana run
    [InlineData("そして、一度聞いたら忘れない記憶力。", 14f, new[] { "そして、一度聞いたら忘れない", "記憶力。" })]
    [InlineData("丘の上で、足軽が叫ぶ。", 9f, new[] { "丘の上で、足軽が", "叫ぶ。" })]
    [InlineData("すべての敵をたおせ", 6f, new[] { "すべての", "敵をたおせ" })]
    [InlineData("タップでホームへ ▶", 6f, new[] { "タップで", "ホームへ ▶" })]
    [InlineData("「JUMP!」は、ジャンプの力がない", 11f, new[] { "「JUMP!」は、", "ジャンプの力がない" })]
    [InlineData("真ん中の敵", 3f, new[] { "真ん中", "の敵" })]
    // kinsoku: no line starts with closing punctuation or small kana, none ends with an opening bracket
    [InlineData("あい。うえ", 2f, new[] { "あ", "い。", "うえ" })]
    [InlineData("ジャンプ", 1.5f, new[] { "ジャ", "ン", "プ" })]
    // nor with the long-vowel mark, after katakana or after a run of kana
    [InlineData("ゲーム", 1.5f, new[] { "ゲー", "ム" })]
    [InlineData("かわいーね", 3.5f, new[] { "かわ", "いーね" })]
    [InlineData("OP「ポルテミナ」", 7f, new[] { "OP", "「ポルテミナ」" })]
    // a last line of one character takes the phrase before it down
    [InlineData("動きやすいタイツ。HPは2.5。", 13f, new[] { "動きやすいタイツ。", "HPは2.5。" })]
    [InlineData("あと3回で第1章クリア", 7f, new[] { "あと3回で", "第1章クリア" })]
    [InlineData("ありがとう。B", 6f, new[] { "ありがとう。", "B" })] // never by breaking inside a word
    [InlineData("a\nb", 10f, new[] { "a", "b" })]
    public void Lines_break_where_the_language_allows(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Zero_width_spaces_take_no_room_and_voiced_marks_join_their_kana()
    {
        var layout = new TextLayout();
        layout.Build(new[] { new TextRun("ハ\u3099\u200Bン", Color.white) }, 1, 1, 1, 10, 1, TextAnchor.UpperLeft, new Mono());
        Assert.Equal(new[] { (int)'バ', (int)'ン' }, layout.Glyphs.Select(g => g.Codepoint));
        Assert.Equal(1f, layout.Glyphs[1].X);
        Assert.Equal(new[] { 0, 3 }, layout.Glyphs.Select(g => g.Index)); // indices of the visible text, for the typewriter
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 3f, 4.5f)]
    [InlineData(TextAnchor.LowerRight, 6f, 9f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor a, float x, float y)
    {
        var layout = new TextLayout();
        layout.Build(new[] { new TextRun("abcd", Color.white) }, 1, 1, 1, 10, 10, a, new Mono());
        Assert.Equal(x, layout.Glyphs[0].X, 3);
        Assert.Equal(y, layout.Glyphs[0].Y, 3);
    }

    [Fact]
    public void Colour_tags_colour_their_glyphs()
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse("a<color=#ff0000>b</color>c", Color.white), 1, 1, 1, 10, 1, TextAnchor.UpperLeft, new Mono());
        Assert.Equal(new[] { Color.white, new Color(1, 0, 0), Color.white }, layout.Glyphs.Select(g => g.Color));
        Assert.Equal(new[] { 0, 1, 2 }, layout.Glyphs.Select(g => g.Index));
    }

    [Fact]
    public void The_shipped_face_is_measured_from_its_own_tables()
    {
        var face = FontMetrics.ForAssets(ResourceStore.FindAssetRoot());
        Assert.NotSame(FontMetrics.Estimate, face);
        Assert.True(face.GlyphCount > 5000);
        Assert.InRange(face.LineToEm, 1.3f, 1.6f);
        // kana and kanji are a full em, Hangul a little less; Latin is proportional
        foreach (var cp in new[] { 'あ', '記', 'ア' }) Assert.Equal(1f, face.Advance(cp) * face.LineToEm, 3);
        Assert.InRange(face.Advance('가') * face.LineToEm, 0.85f, 1f);
        Assert.True(face.Advance('i') < face.Advance('W'));
        Assert.True(face.Has('A') && !face.Has(0x1F600));
    }

    [Theory]
    [InlineData(0.4f, 0.5f, 1, 0)]   // shrinks until the word fits on one line
    [InlineData(0.8f, 0.8f, 2, 1)]   // no smaller than its minimum: the word is then broken
    [InlineData(1f, 1f, 2, 1)]       // without best fit it keeps its size
    public void A_text_too_big_for_its_box_is_laid_out_smaller_down_to_its_minimum(float min, float size, int lines, int forced)
    {
        var layout = new TextLayout();
        layout.Build(new[] { new TextRun("abcdefghij", Color.white) }, 1, 1, 1, 5, 10, TextAnchor.UpperLeft, new Mono(), min);
        Assert.Equal(size, layout.FontSize, 3);
        Assert.Equal(lines, layout.LineCount);
        Assert.Equal(forced, layout.ForcedBreaks);
        Assert.Equal(forced == 0, layout.Fits(5, 10));
    }

    [Theory]
    // a label made at 40 in a small window whose smallest text is 50 units: drawn at 50, even where best fit would shrink it
    [InlineData(40f, false, 50f, 50f)]
    [InlineData(40f, true, 50f, 50f)]
    // in a window where the label is already large enough, as made, and best fit still shrinks it as far as it may
    [InlineData(40f, false, 10f, 40f)]
    [InlineData(40f, true, 10f, 20f)]
    public void A_label_is_never_laid_out_smaller_than_the_window_draws_readably(float made, bool bestFit, float smallest, float expected)
    {
        var label = new Text { text = "abcdefghij", fontSize = made, resizeTextForBestFit = bestFit, resizeTextMinSize = 10 };
        var layout = new TextLayout();
        label.Layout(layout, 200, 100, new Mono(), 1, smallest); // ten letters at 40 need 400 units: best fit would go to 20
        Assert.Equal(expected, layout.FontSize, 3);
        Assert.Equal(10f, ScreenSpace.SmallestText(ScreenSpace.StageScale(1242, 2688)), 3);
        Assert.Equal(2688f * ScreenSpace.SmallestTextPixels / 540, ScreenSpace.SmallestTextOn((250, 540)), 1);
    }
}
