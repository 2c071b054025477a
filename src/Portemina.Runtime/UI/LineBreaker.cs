namespace Portemina.Runtime;

/// <summary>
/// Where a line may break, by the rules of the game's three languages. English and Korean break at spaces.
/// Japanese, written without spaces, breaks between phrases: after the kana that close a phrase (a particle, or a
/// run of two or more kana — okurigana and particles together) where the next kanji or katakana word begins, before an opening
/// bracket and after punctuation. It never breaks inside a kanji, katakana or Latin word, between a kanji and its
/// okurigana, between a word and the particle after it, between a number and its counter, before closing
/// punctuation, small kana or the long-vowel mark, or after an opening bracket (kinsoku).
/// </summary>
public static class LineBreaker
{
    public enum Kind { Space, Hiragana, Katakana, Kanji, Hangul, Word, Open, Close }

    /// <summary>Fills <paramref name="breakBefore"/>[i]: may a line start at character i? Index 0 never does.</summary>
    public static void Fill(IReadOnlyList<int> cps, IList<bool> breakBefore)
    {
        int kanaRun = 0; // hiragana in a row up to the previous character
        for (int i = 0; i < cps.Count; i++)
        {
            breakBefore[i] = i > 0 && CanBreak(cps[i - 1], cps[i], kanaRun);
            kanaRun = KindOf(cps[i]) == Kind.Hiragana ? kanaRun + 1 : 0;
        }
    }

    /// <summary>The break opportunities of a text, one per code point.</summary>
    public static bool[] Opportunities(string text)
    {
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var result = new bool[cps.Length];
        Fill(cps, result);
        return result;
    }

    static bool CanBreak(int a, int b, int kanaRunBefore)
    {
        var ka = KindOf(a);
        var kb = KindOf(b);
        if (kb == Kind.Space) return false; // spaces hang at the end of the line
        if (NoLineStart(b) || ka == Kind.Open) return false;
        if (ka == Kind.Space) return true;
        if (!IsJapanese(ka) && !IsJapanese(kb) && !IsCjkPunctuation(a) && !IsCjkPunctuation(b))
            return false; // Latin and Hangul words break at spaces only
        if (kb == Kind.Open) return true;
        // a particle or okurigana stays with what precedes it, unless a sentence mark ends that
        if (kb == Kind.Hiragana) return SentenceMarks.Contains((char)a, StringComparison.Ordinal);
        if (ka == Kind.Close) return true;
        // a new word after the kana that end a phrase; a number or Latin word stays with its particle (HPは2)
        if (ka == Kind.Hiragana) return kb != Kind.Word && (kanaRunBefore >= 2 || Particles.Contains((char)a, StringComparison.Ordinal));
        return false; // inside a word, and between kanji, katakana, Latin and numbers (第1章, 10回, パンツ姿)
    }

    const string Particles = "がをにはでともへやのかねよ";
    const string SentenceMarks = "、。，．！？…‥";
    const string Closing = "、。，．・：；？！）］｝」』】〉》〕’”!),.:;?]}…‥〜～％%";
    const string WordInside = "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶーゝゞヽヾ々゛゜";
    const string Opening = "（［｛「『【〈《〔‘“([{";

    public static Kind KindOf(int cp)
    {
        if (cp is ' ' or '\t' or 0x3000) return Kind.Space;
        if (cp <= 0xFFFF && Closing.Contains((char)cp, StringComparison.Ordinal)) return Kind.Close;
        if (cp <= 0xFFFF && Opening.Contains((char)cp, StringComparison.Ordinal)) return Kind.Open;
        if (cp is >= 0x3041 and <= 0x309F) return Kind.Hiragana;
        if (cp is >= 0x30A0 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0xFF66 and <= 0xFF9F) return Kind.Katakana;
        if (cp is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x3FFFF
            or 0x3005 or 0x3006 or 0x3007) return Kind.Kanji;
        if (cp is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F) return Kind.Hangul;
        return Kind.Word;
    }

    /// <summary>Closing punctuation, small kana and the marks that continue a word never start a line.</summary>
    public static bool NoLineStart(int cp) => KindOf(cp) == Kind.Close || (cp <= 0xFFFF && WordInside.Contains((char)cp, StringComparison.Ordinal));

    /// <summary>Marks and spaces, which do not count as a line's content when a last line is judged too short.</summary>
    public static bool IsContent(int cp) => KindOf(cp) is not (Kind.Space or Kind.Close or Kind.Open);

    static bool IsJapanese(Kind k) => k is Kind.Hiragana or Kind.Katakana or Kind.Kanji;

    static bool IsCjkPunctuation(int cp) => cp is >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFF65 or 0x2026 or 0x2025;
}
