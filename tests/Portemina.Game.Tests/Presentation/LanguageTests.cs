using Portemina.Game.Data;
using Portemina.Game.Presentation;
using Portemina.Game.Story;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Presentation;

public class LanguageTests
{
    /// <summary>
    /// The encoding suffix must not matter, and both French and the bare "C" locale land on 0, the
    /// id en_US gets.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", 1)]
    [InlineData("ko_KR.UTF-8", 6)]
    [InlineData("fr_FR.UTF-8", 0)]
    [InlineData("en_US", 0)]
    [InlineData("C", 0)]
    public void The_device_language_decides_the_language_id(string locale, int expected)
    {
        using var t = new TempGame("MainScene", locale);
        Assert.Equal(expected, t.Do(() => LangManager.langId));
    }

    /// <summary>
    /// Korean, id 6, shares the English background; only id 1 gets the plain one.
    /// </summary>
    [Theory]
    [InlineData(6, "Images/UI/back_english")]
    [InlineData(1, "Images/UI/back")]
    [InlineData(0, "Images/UI/back_english")]
    public void The_menu_background_is_japanese_only_for_japanese(int lang, string expected) =>
        Assert.Equal(expected, BackImage.PicturePath(lang));

    [Theory]
    [InlineData("ja_JP", "start.png")]
    [InlineData("en_US", "start_english.png")]
    [InlineData("ko_KR", "start_korean.png")]
    public void Lettered_pictures_show_the_players_language_under_the_path_the_screen_names(string locale, string file)
    {
        using var t = new TempGame("MainScene", locale);
        t.Game.Step();
        // The sprite keeps the path it was asked for, and only its file differs by language, so
        // both are checked.
        var start = t.Do(() => t.World.Find("ButtonStart")!.GetComponent<Image>()!.sprite!);
        Assert.Equal("Images/UI/start", start.path);
        Assert.Equal(file, Path.GetFileName(start.file));
        // a picture drawn once for every language stays itself
        var coin = t.Do(() => t.World.Resources.LoadSprite("Images/UI/coin")!);
        Assert.Equal("coin.png", Path.GetFileName(coin.file));
    }

    [Theory]
    [InlineData("ja_JP", "")]
    [InlineData("en_US", "_english")]
    [InlineData("ko_KR", "_korean")]
    public void Every_kind_of_picture_with_words_on_it_is_lettered_in_the_players_language(string locale, string suffix)
    {
        using var t = new TempGame("MainScene", locale);
        var pictures = new[]
        {
            CharacterRoster.ClearPicture("maid"), CharacterRoster.Banner("jeans"),
            "Images/EndLessBanners/Rank5", "Images/Login/login2", "Images/UI/match_lose", "Images/UI/message_tuno",
            "Images/UI/card_hazure", MovieTitles.Thumbnail(7), "Images/UI/back_4",
        };
        var shown = t.Do(() => pictures.Select(p => Path.GetFileNameWithoutExtension(t.World.Resources.LoadSprite(p)?.file)).ToArray());
        Assert.Equal(pictures.Select(p => Path.GetFileName(p) + suffix), shown);
    }

    [Fact]
    public void Controllers_show_their_entry_for_the_language_keep_the_scene_text_without_one_and_skip_destroyed_objects()
    {
        using var t = new TempGame("MainScene", "ko_KR");
        var (withEntry, without) = t.Do(() =>
        {
            var canvas = new SceneObject(t.World, "C");
            canvas.AddComponent(new Canvas());
            // Each label starts as "scene text", so whatever it reads later tells whether its
            // controller wrote to it.
            Text Make(string name, params TranslationTextPair[] pairs)
            {
                var o = new SceneObject(t.World, name, canvas);
                var label = o.AddComponent(new Text { text = "scene text" });
                var data = new TranslationTextData();
                data.langData.AddRange(pairs);
                o.AddComponent(new TranslationTextController { translationData = data });
                return label;
            }
            // The game runs in Korean, so A has an entry for id 6 while B offers only id 1 and
            // must keep its own text.
            return (Make("A", new(1, "日本語"), new(6, "한국어")), Make("B", new TranslationTextPair(1, "日本語")));
        });
        t.Game.Step();
        Assert.Equal("한국어", withEntry.text);
        Assert.Equal("scene text", without.text);

        // B is destroyed and a step is run before the language change, which must then get past
        // its controller without throwing and leave A's text in place.
        t.Do(() => t.World.Destroy(without.gameObject));
        t.Game.Step();
        t.Do(() => TranslationManager.Ensure(t.World).ChangeLanguage());
        Assert.Equal("한국어", withEntry.text);
    }

    [Theory]
    [InlineData("ja_JP", "残り3", "コンプリート率42.8%", "無敵!")]
    [InlineData("en_US", "3 to go", "42.8% complete", "Invincible!")]
    [InlineData("ko_KR", "앞으로 3", "컴플리트율 42.8%", "무적!")]
    public void The_battle_counter_and_the_gallery_rate_are_said_in_the_players_language(string locale, string counter, string rate, string muteki)
    {
        // The block disposes the battle game before the gallery game is created, so the two never
        // run side by side.
        using (var battle = new TempGame("GameScene", locale, seedStore: f => File.WriteAllText(f, Store("\"char\": \"underwear\""))))
        {
            battle.Game.Step();
            Assert.Equal(counter, battle.Game.Text("nowstagescore"));
            // The lookup includes inactive objects, so the wording is checked whether or not the
            // text is showing.
            Assert.Equal(muteki, battle.Do(() => battle.World.FindIncludingInactive("MutekiText")?.GetComponent<Text>()?.text));
        }
        // 42.8 matches 3/7, or 42.857…%, cut to one decimal rather than rounded to 42.9.
        using var gallery = new TempGame("MovieScene", locale, seedStore: f => File.WriteAllText(f, Store("", "\"movie\": 3")));
        gallery.Game.Step();
        Assert.Equal(rate, gallery.Game.Text("TextConpper"));
    }

    /// <summary>
    /// Arguments are pasted in as raw JSON members, so callers supply their own quotes, and an
    /// empty one leaves an empty object. Store("", "\"movie\": 3") gives "ints": {"movie": 3} and
    /// "strings": {}.
    /// </summary>
    static string Store(string strings, string ints = "") => $"{{\"version\": 1, \"ints\": {{{ints}}}, \"floats\": {{}}, \"strings\": {{{strings}}}}}";

    [Theory]
    [InlineData("ko_KR", "Images/UI/Off_button_start", "Off_button_start_korean.png")]
    [InlineData("ko_KR", "Images/UI/back", "back_english.png")] // lettered in English only: English, not Japanese
    [InlineData("en_US", "Images/UI/back", "back_english.png")]
    [InlineData("ja_JP", "Images/UI/back", "back.png")]
    public void A_lettered_picture_shows_in_the_players_language_or_else_in_english(string locale, string path, string file)
    {
        using var t = new TempGame("MainScene", locale);
        // Compares the file, because the path alone would not tell which language was picked.
        Assert.Equal(file, t.Do(() => Path.GetFileName(t.World.Resources.LoadSprite(path)!.file)));
    }
}
