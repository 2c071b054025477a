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

    /// <summary>A character's three pages; a silhouette shows the figure in black and hides the texts.</summary>
    static SceneObject Entry(SceneObject strip, int k, bool owned)
    {
        var world = strip.World;
        string name = CharacterRoster.NameOf(k);
        var entry = new SceneObject(world, (owned ? "chZukan" : "chZukan_kuro") + k, strip).Place(0, 0, 0, 0);
        var tint = owned ? Color.white : Color.black;
        float x0 = 3 * k * ZukanScene.PageWidth;
        string label = owned ? GameText.Get("character." + name) : "？？？";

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
        UiFactory.Label(profile, "HP", GameText.Get("zukan.hp") + "  " + hearts, 0, 200, 1000, 120, 70, new Color(0.91f, 0.31f, 0.22f));
        UiFactory.Label(profile, "Get", GameText.Get("zukan.get." + name), 0, -50, 1000, 120, 64, Ink);
        return entry;
    }
}
