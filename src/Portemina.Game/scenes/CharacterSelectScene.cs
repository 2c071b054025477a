using System.Globalization;
using System.Numerics;
using Portemina.Game.Data;
using Portemina.Game.Hub;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>Character select: a strip of the owned characters' panels, arrows, the collection-book button and home.</summary>
public static class CharacterSelectScene
{
    static readonly Color Ink = new(0.24f, 0.16f, 0.14f);

    [SceneBuilder(SceneNames.CharacterSelect, Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        var canvas = UiFactory.Canvas(world, "Canvas", 0);
        UiFactory.Panel(canvas, "Background", new Color(0.99f, 0.93f, 0.82f));
        UiFactory.Label(canvas, "Title", GameText.Get("select.title"), 0, 1150, 1100, 160, 90, Ink);

        var controller = new SceneObject(world, "CharacterSelectSceneManager", canvas).Place(0, 0, 1242, 2000);
        controller.AddComponent(new RectMask());
        var manager = controller.AddComponent(new CharacterSelectSceneManager());
        // Panels sit 800 apart inside a strip drawn at one and a half times, so a page step of 1200 brings the next one to the middle.
        var strip = new SceneObject(world, "Characters", controller).Place(0, 0, 10, 10);
        strip.localScale = new Vector3(1.5f, 1.5f, 1);
        manager.characters = strip;
        for (int cN = 0; cN < 11; cN++) manager.chPrefabs[cN] = Panel;

        var notice = Notices.Make(world, 10);
        var tap = world.Resources.LoadClip("Sounds/tap");
        foreach (var (arrow, x, scroll) in new (string, float, Action)[] { ("ScrollLeft", -540, manager.ScrollLeft), ("ScrollRight", 540, manager.ScrollRight) })
        {
            var b = UiFactory.Button(canvas, arrow, null, x, 0, 140, 140, "Images/UI/" + (x < 0 ? "arrow_left" : "arrow_right"));
            b.onClick.AddListener(scroll);
            // with a single outfit the strip cannot move: say why instead
            b.onClick.AddListener(() =>
            {
                if (manager.panelNum == 0) notice.Show(GameText.Get("select.more_outfits"));
            });
            b.gameObject.AddComponent(new PressFeedback { tap = tap });
        }

        var book = UiFactory.OnOffButton(canvas, "ButtonCollection", "button_book", 230, -1100, Results.ResultWidgets.QuietW, Results.ResultWidgets.QuietH);
        book.gameObject.AddComponent(new PressFeedback { tap = tap });
        book.onClick.AddListener(manager.OnButtonCollection);
        var badge = UiFactory.Image(book.gameObject, "NewCollection", "Images/UI/badge_new", 175, 70, 100, 58);
        badge.gameObject.SetActive(false);
        manager.new_collection = badge.gameObject;

        var homeObj = UiFactory.Button(canvas, "HomeButton", null, -230, -1100, Results.ResultWidgets.QuietW, Results.ResultWidgets.QuietH, "Images/UI/button_back", key: "Escape");
        var homeButton = homeObj.gameObject.AddComponent(new HomeButton());
        homeObj.onClick.AddListener(homeButton.ReturnHome);
        manager.homeBtn = homeObj.GetComponent<Image>();
    }

    /// <summary>The panel of one character: picture, name, hit points and the button that selects it.</summary>
    static SceneObject Panel(int cN, SceneObject strip)
    {
        var world = strip.World;
        // This one name keys the picture, the translated label and the hit points, so all three
        // tables need an entry for it.
        var name = ShopSceneManager.chNames[cN];
        // The card is made at the strip's origin; spacing the panels is left to the caller.
        var panel = DrawnPanels.Card(strip, "Panel" + cN, 0, 0, 640, 1000, DrawnPanels.Paper, radius: 40);
        var chooser = panel.AddComponent(new CharacterManager());
        UiFactory.Image(panel, "Picture", CharacterRoster.LanePicture(name, "center"), 0, 120, 480, 587);
        var label = UiFactory.Label(panel, "Name", GameText.Get("character." + name), 0, 425, 600, 80, 54, Ink);
        label.richText = false;
        // The invariant culture keeps a point as the decimal mark in every language: 3 shows as
        // "3" and 2.5 as "2.5".
        UiFactory.Label(panel, "Hp", "HP " + ShopSceneManager.chHPs[name].ToString("0.#", CultureInfo.InvariantCulture), 0, -230, 600, 70, 46, new Color(0.85f, 0.3f, 0.3f));
        var select = UiFactory.Button(panel, "Select" + cN, null, 0, -380, 420, 160, "Images/UI/button_kettei");
        select.onClick.AddListener(() => chooser.Select(cN));
        return panel;
    }
}
