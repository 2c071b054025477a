using System.Globalization;
using Portemina.Game.Presentation;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Presentation;

public class StringsFileTests
{
    static readonly string Assets = ResourceStore.FindAssetRoot();
    /// <summary>
    /// Reads the table from disk on each call. The name hides System.IO.File inside this class,
    /// which is why the coverage list below is read by its full name.
    /// </summary>
    static Dictionary<string, string> File(string lang) => GameText.Read(GameText.PathOf(Assets, lang));

    [Fact]
    public void Every_key_is_in_every_language_with_the_same_placeholders()
    {
        var ja = File("ja");
        // Empty tables would agree with one another and pass, so the reference has to hold
        // something first.
        Assert.NotEmpty(ja);
        var problems = new List<string>();
        foreach (var lang in GameText.Languages)
        {
            var table = File(lang);
            // Keys are compared in both directions, since a key left over in a translation is as
            // much a mismatch as one it lacks.
            problems.AddRange(ja.Keys.Except(table.Keys).Select(k => $"{lang}.json lacks '{k}'"));
            problems.AddRange(table.Keys.Except(ja.Keys).Select(k => $"{lang}.json has '{k}', ja.json does not"));
            foreach (var (key, text) in table)
            {
                // A key missing from the reference has been reported already and has nothing to be
                // compared with.
                if (!ja.TryGetValue(key, out var reference)) continue;
                // Sorted before comparing, because a translation may need its placeholders in
                // another order: "{a} and {b}" matches "{b}, {a}".
                var mine = GameText.Placeholders(text).Order(StringComparer.Ordinal);
                var theirs = GameText.Placeholders(reference).Order(StringComparer.Ordinal);
                if (!mine.SequenceEqual(theirs))
                    problems.Add($"{lang}.json '{key}' has {{{string.Join("} {", mine)}}}, ja.json {{{string.Join("} {", theirs)}}}");
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_character_of_every_text_is_in_the_font()
    {
        // A line such as "U+3042" loses its first two characters and is read as hexadecimal; lines
        // without the prefix are skipped.
        var covered = System.IO.File.ReadLines(Path.Combine(Assets, "Fonts", "coverage.txt"))
            .Where(l => l.StartsWith("U+", StringComparison.Ordinal))
            .Select(l => int.Parse(l.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture))
            .ToHashSet();
        // Runes are used instead of chars so that a character stored as a surrogate pair is looked
        // up as one code point. Values below 0x20, such as line breaks, need no glyph.
        var missing = GameText.Languages
            .SelectMany(lang => File(lang).Select(p => (lang, p.Key, p.Value)))
            .SelectMany(e => e.Value.EnumerateRunes().Where(r => r.Value >= 0x20 && !covered.Contains(r.Value))
                .Select(r => $"{e.lang}.json '{e.Key}': U+{r.Value:X4} {r}"))
            .Distinct()
            .ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// Empty braces and a name that begins with a space don't count as placeholders.
    /// </summary>
    [Theory]
    [InlineData("{a} and {b}", new[] { "a", "b" })]
    [InlineData("no placeholders {} { x}", new string[0])]
    [InlineData("第{chapter}章", new[] { "chapter" })]
    public void Placeholders_are_names_in_braces(string text, string[] expected) =>
        Assert.Equal(expected, GameText.Placeholders(text));

    /// <summary>
    /// The fr_FR row expects the English text, so a locale without its own wording falls back to
    /// English.
    /// </summary>
    [Theory]
    [InlineData("ja_JP", "あと 3 秒")]
    [InlineData("en_US", "3 s left")]
    [InlineData("ko_KR", "3초 남음")]
    [InlineData("fr_FR", "3 s left")]
    public void A_text_is_read_in_the_language_of_the_game_with_its_placeholders_filled(string locale, string expected)
    {
        using var t = new TempGame("MainScene", locale);
        Assert.Equal(expected, t.Do(() => GameText.Format("ad.countdown", ("left", 3))));
    }

    [Theory]
    [InlineData(LangManager.Korean, "Home")]      // ko.json lacks it: the English text, not the key
    [InlineData(LangManager.Japanese, "ホーム")]  // ja.json has it
    [InlineData(LangManager.English, "Home")]
    public void A_key_missing_from_one_language_shows_in_english_and_is_logged(int language, string expected)
    {
        var assets = Path.Combine(Path.GetTempPath(), "portemina-strings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, GameText.Folder));
        System.IO.File.WriteAllText(GameText.PathOf(assets, "ja"), """{ "home": "ホーム" }""");
        System.IO.File.WriteAllText(GameText.PathOf(assets, "en"), """{ "home": "Home" }""");
        System.IO.File.WriteAllText(GameText.PathOf(assets, "ko"), """{ "other": "다른" }""");
        try
        {
            var host = new HeadlessHost(assets);
            var world = new GameWorld(host, assetRoot: assets);
            using (world.MakeCurrent())
                Assert.Equal(expected, GameText.Get("home", language));
            Assert.Equal(language == LangManager.Korean, host.LogLines.Any(l => l.Contains("'home' is missing from Strings/ko.json", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    [Fact]
    public void A_key_no_file_has_shows_as_itself_and_is_logged_once()
    {
        using var t = new TempGame("MainScene", "ko_KR");
        Assert.Equal("no.such.key", t.Do(() => GameText.Get("no.such.key")));
        // The repeated request must add no second line, or a text read every frame would flood the
        // log.
        t.Do(() => GameText.Get("no.such.key"));
        Assert.Single(t.Game.Host.LogLines, l => l.Contains("'no.such.key'", StringComparison.Ordinal));
    }
}
