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
    static readonly Color Ink = new(0.23f, 0.14f, 0.09f);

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
        rate.AddComponent(new Image { color = new Color(1f, 0.96f, 0.86f, 0.92f), cornerRadius = 55, raycastTarget = false });
        UiFactory.Label(rate, "RateCaption", GameText.Get("zukan.rate"), -170, 0, 300, 100, 60, Ink, TextAnchor.MiddleRight);
        book.percent_tx = UiFactory.Label(rate, "percent_tx", "", 90, 0, 220, 100, 64, Ink, TextAnchor.MiddleRight).gameObject;
        book.text_per = UiFactory.Label(rate, "text_per", "%", 310, 0, 220, 100, 64, Ink, TextAnchor.MiddleLeft);
        var congratu = UiFactory.Label(canvas, "text_congratu", GameText.Get("zukan.congratulations"),
            0, 760, 1100, 90, 56, Ink);
        congratu.gameObject.SetActive(false);
        book.text_congratu = congratu.gameObject;

        book.character_num_ob = UiFactory.Label(canvas, "character_num_ob", " 1", -140, -950, 200, 110, 80, Ink, TextAnchor.MiddleRight).gameObject;
        UiFactory.Label(canvas, "Slash", "/", 0, -950, 60, 110, 80, Ink);
        book.text_30 = UiFactory.Label(canvas, "text_30", "30", 140, -950, 200, 110, 80, Ink, TextAnchor.MiddleLeft);

        var left = UiFactory.Button(canvas, "ScrollLeft", null, -520, -950, 140, 220, "Images/UI/arrow_left");
        left.onClick.AddListener(book.ScrollLeft);
        var right = UiFactory.Button(canvas, "ScrollRight", null, 520, -950, 140, 220, "Images/UI/arrow_right");
        right.onClick.AddListener(book.ScrollRight);

        var menu = canvas.AddComponent(new MainMenu());
        var home = UiFactory.Button(canvas, "homeBtn", null, 0, -1170, 360, 144, "Images/UI/button_back", key: "Escape");
        home.onClick.AddListener(() => menu.SceneButton_OnClick(SceneNames.Main));
        book.homeBtn = home.GetComponent<Image>();
        canvas.AddComponent(book);
    }

    /// <summary>
    /// A character's three pages, each on a paper card: the portrait with what the outfit is, the two lane poses, and
    /// the profile (hit points as hearts, how to get it). A silhouette shows the figure in black and hides the texts.
    /// </summary>
    static SceneObject Entry(SceneObject strip, int k, bool owned)
    {
        var world = strip.World;
        string name = CharacterRoster.NameOf(k);
        var entry = new SceneObject(world, (owned ? "chZukan" : "chZukan_kuro") + k, strip).Place(0, 0, 0, 0);
        var tint = owned ? Color.white : Color.black;
        float x0 = 3 * k * ZukanScene.PageWidth;
        string label = owned ? GameText.Get("character." + name) : Unknown;
        SceneObject Page(string page, int n)
        {
            var o = new SceneObject(world, page, entry).Place(x0 + n * ZukanScene.PageWidth, 0, 1100, 1700);
            DrawnPanels.Card(o, "Card", 0, -60, 1000, 1380, DrawnPanels.Paper, radius: 60);
            return o;
        }

        var portrait = Page("Page1", 0);
        Glow(portrait, 0, 170, 640);
        UiFactory.Image(portrait, "Figure", CharacterRoster.LanePicture(name, "center"), 0, 170, 600, 733).color = tint;
        UiFactory.Label(portrait, "Name", label, 0, -330, 900, 130, 96, Ink);
        UiFactory.Label(portrait, "About", owned ? GameText.Get("shop.about." + name) : Unknown, 0, -500, 900, 110, 52, Soft);

        var poses = Page("Page2", 1);
        foreach (var (lane, x) in new[] { ("left", -240f), ("right", 240f) })
        {
            Glow(poses, x, 190, 420);
            UiFactory.Image(poses, lane == "left" ? "Left" : "Right", CharacterRoster.LanePicture(name, lane), x, 190, 440, 538).color = tint;
            var tag = DrawnPanels.Plate(poses, "Pose" + lane, x, -150, 300, 84, new Color(0.93f, 0.88f, 0.78f), radius: 42).gameObject;
            UiFactory.Label(tag, "Text", GameText.Get("art.button." + lane), 0, 0, 280, 76, 48, Ink);
        }
        UiFactory.Label(poses, "Name", label, 0, -400, 900, 130, 96, Ink);

        var profile = Page("Page3", 2);
        UiFactory.Label(profile, "Name", label, 0, 480, 900, 130, 96, Ink);
        UiFactory.Label(profile, "HP", GameText.Get("zukan.hp") + (owned ? "  " + CharacterRoster.MaxHp(name) : "  " + Unknown), 0, 300, 900, 100, 64,
            new Color(0.91f, 0.31f, 0.22f));
        if (owned) Hearts(profile, name, 170);
        var how = DrawnPanels.Plate(profile, "HowToGet", 0, -60, 860, 300, new Color(0.93f, 0.88f, 0.78f), radius: 40).gameObject;
        UiFactory.Label(how, "Caption", GameText.Get("zukan.how_to_get"), 0, 90, 800, 80, 48, Soft);
        UiFactory.Label(how, "Get", GameText.Get("zukan.get." + name), 0, -30, 800, 140, 64, Ink);
        Glow(profile, 0, -470, 300);
        UiFactory.Image(profile, "Figure", CharacterRoster.LanePicture(name, "center"), 0, -470, 330, 404).color = tint;
        return entry;
    }

    const string Unknown = "？？？";
    static readonly Color Soft = new(0.45f, 0.36f, 0.3f);

    /// <summary>A soft round light behind a figure.</summary>
    static void Glow(SceneObject page, float x, float y, float size)
    {
        var disc = UiFactory.Image(page, "Glow", null, x, y - size * 0.05f, size, size);
        disc.color = new Color(1f, 0.93f, 0.7f, 0.55f);
        disc.cornerRadius = size / 2;
    }

    /// <summary>The character's hit points as the battle shows them: full hearts, and a half one for a half.</summary>
    static void Hearts(SceneObject page, string name, float y)
    {
        float hp = CharacterRoster.MaxHp(name);
        int full = (int)hp, shown = CharacterRoster.HeartsShown(name);
        for (int i = 0; i < shown; i++)
            UiFactory.Image(page, "Heart" + i, i < full ? Battle.PlayerManager.FullHeart : Battle.PlayerManager.HalfHeart,
                (i - (shown - 1) / 2f) * 130, y, 110, 102);
    }
}
