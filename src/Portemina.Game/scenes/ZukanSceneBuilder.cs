using Portemina.Game.Data;
using Portemina.Game.Presentation;
using Portemina.Game.Story;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>
/// The collection book: a strip of 1600-unit pages, three per character (portrait, poses, profile), the
/// silhouettes of the characters not owned, the page counter, the page total, the rate and the way back.
/// </summary>
public static class ZukanSceneBuilder
{
    static readonly (string ja, string en, string ko)[] Names =
    {
        ("パンツ", "Underwear", "팬티"), ("タイツ", "Tights", "타이츠"), ("ジーンズ", "Jeans", "청바지"), ("メイド", "Maid", "메이드"),
        ("ドクター", "Doctor", "닥터"), ("ミリタリー", "Military", "밀리터리"), ("SWAT", "SWAT", "SWAT"), ("スーツ", "Suit", "정장"),
        ("アーミー", "Army", "아미"), ("セーラー", "Sailor", "세일러"), ("パンツ2", "Underwear 2", "팬티 2"),
    };

    static readonly (string ja, string en, string ko)[] HowToGet =
    {
        ("はじめから仲間", "With you from the start", "처음부터 동료"),
        ("ショップで 1000コイン", "Shop: 1000 coins", "상점: 1000코인"),
        ("エンドレスで 10回よける", "Endless: dodge 10 times", "엔드리스: 10번 피하기"),
        ("ショップで 5000コイン", "Shop: 5000 coins", "상점: 5000코인"),
        ("ショップで 10000コイン", "Shop: 10000 coins", "상점: 10000코인"),
        ("エンドレスで 25回よける", "Endless: dodge 25 times", "엔드리스: 25번 피하기"),
        ("ショップで 15000コイン", "Shop: 15000 coins", "상점: 15000코인"),
        ("ショップで 20000コイン", "Shop: 20000 coins", "상점: 20000코인"),
        ("エンドレスで 35回よける", "Endless: dodge 35 times", "엔드리스: 35번 피하기"),
        ("動画を見てプレゼント", "A present for watching a video", "동영상 시청 선물"),
        ("第2部をクリア", "Clear Story 2", "제2부 클리어"),
    };

    static readonly Color Ink = new(0.23f, 0.14f, 0.09f);

    static string Pick((string ja, string en, string ko) t) => LangManager.Pick(t.ja, t.en, t.ko);

    [SceneBuilder(SceneNames.Zukan, Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        var canvas = UiFactory.Canvas(world, "Canvas", 0);
        var book = new ZukanScene();
        book.Image_back = UiFactory.Panel(canvas, "Image_back", Color.white, raycastTarget: true);
        book.Image_back.sprite = world.Resources.LoadSprite("Images/UI/back_1");

        var strip = new SceneObject(world, "Characters", canvas).Place(0, ZukanScene.StripOffset, 0, 0);
        book.characters = strip;
        int total = CharacterRoster.Names.Count;
        book.chZukan = new Func<SceneObject, SceneObject>?[total];
        book.chZukan_kuro = new SceneObject?[total];
        for (int k = 0; k < total; k++)
        {
            int index = k;
            book.chZukan[k] = parent => Entry(parent, index, owned: true);
            if (k > 0) book.chZukan_kuro[k] = Entry(strip, k, owned: false);
        }

        // each page background carries the book's heading and the character's number
        var rate = new SceneObject(world, "RatePlate", canvas).Place(0, 860, 700, 110);
        rate.AddComponent(new Image { color = new Color(1f, 0.96f, 0.86f, 0.92f), raycastTarget = false });
        UiFactory.Label(rate, "RateCaption", LangManager.Pick("収集率", "Collected", "수집률"), -170, 0, 300, 100, 60, Ink, TextAnchor.MiddleRight);
        book.percent_tx = UiFactory.Label(rate, "percent_tx", "", 90, 0, 220, 100, 64, Ink, TextAnchor.MiddleRight).gameObject;
        book.text_per = UiFactory.Label(rate, "text_per", "%", 310, 0, 220, 100, 64, Ink, TextAnchor.MiddleLeft);
        var congratu = UiFactory.Label(canvas, "text_congratu", LangManager.Pick("全員あつめた! おめでとう!", "All collected! Congratulations!", "모두 모았다! 축하해!"),
            0, 760, 1100, 90, 56, Ink);
        congratu.gameObject.SetActive(false);
        book.text_congratu = congratu.gameObject;

        book.character_num_ob = UiFactory.Label(canvas, "character_num_ob", " 1", -140, -950, 200, 110, 80, Ink, TextAnchor.MiddleRight).gameObject;
        UiFactory.Label(canvas, "Slash", "/", 0, -950, 60, 110, 80, Ink);
        book.text_30 = UiFactory.Label(canvas, "text_30", "30", 140, -950, 200, 110, 80, Ink, TextAnchor.MiddleLeft);

        var left = UiFactory.Button(canvas, "ScrollLeft", null, -520, -950, 140, 220, "Images/UI/arrow_left", key: "Left");
        left.onClick.AddListener(book.ScrollLeft);
        var right = UiFactory.Button(canvas, "ScrollRight", null, 520, -950, 140, 220, "Images/UI/arrow_right", key: "Right");
        right.onClick.AddListener(book.ScrollRight);

        var menu = canvas.AddComponent(new MainMenu());
        var home = UiFactory.Button(canvas, "homeBtn", null, 0, -1170, 300, 140, "Images/UI/button_back", key: "Escape");
        home.onClick.AddListener(() => menu.SceneButton_OnClick(SceneNames.Main));
        book.homeBtn = home.GetComponent<Image>();
        canvas.AddComponent(book);
    }

    /// <summary>A character's three pages; a silhouette shows the figure in black and hides the texts.</summary>
    static SceneObject Entry(SceneObject strip, int k, bool owned)
    {
        var world = strip.World;
        string name = CharacterRoster.NameOf(k);
        var entry = new SceneObject(world, (owned ? "chZukan" : "chZukan_kuro") + k, strip).Place(0, 0, 0, 0);
        var tint = owned ? Color.white : Color.black;
        float x0 = 3 * k * ZukanScene.PageWidth;
        string label = owned ? Pick(Names[k]) : "？？？";

        var portrait = new SceneObject(world, "Page1", entry).Place(x0, 0, 1100, 1700);
        UiFactory.Image(portrait, "Figure", CharacterRoster.LanePicture(name, "center"), 0, 60, 720, 880).color = tint;
        UiFactory.Label(portrait, "Name", label, 0, -560, 1000, 150, 100, Ink);

        var poses = new SceneObject(world, "Page2", entry).Place(x0 + ZukanScene.PageWidth, 0, 1100, 1700);
        UiFactory.Image(poses, "Left", CharacterRoster.LanePicture(name, "left"), -260, 100, 480, 587).color = tint;
        UiFactory.Image(poses, "Right", CharacterRoster.LanePicture(name, "right"), 260, 100, 480, 587).color = tint;
        UiFactory.Label(poses, "Name", label, 0, -560, 1000, 150, 100, Ink);

        var profile = new SceneObject(world, "Page3", entry).Place(x0 + 2 * ZukanScene.PageWidth, 0, 1100, 1700);
        var hearts = owned ? new string('♥', CharacterRoster.HeartsShown(name)) + "  " + CharacterRoster.MaxHp(name) : "？？？";
        UiFactory.Label(profile, "Name", label, 0, 500, 1000, 150, 100, Ink);
        UiFactory.Label(profile, "HP", LangManager.Pick("たいりょく", "Hit points", "체력") + "  " + hearts, 0, 200, 1000, 120, 70, new Color(0.91f, 0.31f, 0.22f));
        UiFactory.Label(profile, "Get", Pick(HowToGet[k]), 0, -50, 1000, 120, 64, Ink);
        return entry;
    }
}
