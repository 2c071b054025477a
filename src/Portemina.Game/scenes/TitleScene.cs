using Portemina.Game.Presentation;
using Portemina.Game.Story;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>The title: the title movies full screen, the game's name, the start button, the messenger panel and the privacy button.</summary>
public static class TitleScene
{
    [SceneBuilder(SceneNames.Title, 0, Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        var canvas = UiFactory.Canvas(world, "Canvas", 0);
        // the title's own theme, from its first frame (the intro clip's sparkle plays over it)
        SceneMusic.Play(world, "TitleMusic", "Sounds/title_loop");
        UiFactory.Panel(canvas, "Background", new Color(1f, 0.96f, 0.86f), raycastTarget: false);
        var screen = new SceneObject(world, "Movie", canvas).Stretch();
        var image = screen.AddComponent(new RawImage { raycastTarget = false });

        // the drawn name, lettered in the player's language, just where the intro clip leaves it
        var logo = UiFactory.Image(canvas, "Logo", "Images/Movie_Image/logo", 0, 820, 1045, 437).gameObject;

        var start = UiFactory.Button(canvas, "ButtonStart", null, 0, -760, 620, 226, "Images/UI/Off_button_start", key: "Space");
        start.gameObject.AddComponent(new DefaultFocus());
        // the first screen shows where the focus is from the start, so a player at the keyboard sees how to go on
        start.gameObject.AddComponent(new RingAtStart());
        var splashObj = new SceneObject(world, "SplashScript", canvas).Place(0, 0, 0, 0);
        TitleStart.Wire(splashObj, start);

        var splash = new SplashScript
        {
            image = image,
            videoClipList = MovieCatalogue.TitleClips.Select(p => world.Resources.LoadVideo(p)).ToList(),
        };

        var line = UiFactory.Button(canvas, "ButtonLINE", GameText.Get("title.add_friend"), -380, -1150, 400, 130);
        line.GetComponent<Image>()!.color = new Color(0.17f, 0.7f, 0.64f);
        line.onClick.AddListener(splash.OnButtonLINE);
        var privacy = UiFactory.Button(canvas, "ButtonPrivacy", GameText.Get("title.privacy"), 380, -1150, 400, 130);
        privacy.GetComponent<Image>()!.color = new Color(0.18f, 0.29f, 0.49f);
        privacy.onClick.AddListener(splash.Privacy);

        var panel = new SceneObject(world, "LINEPanel", canvas).Stretch();
        panel.AddComponent(new Image { color = new Color(0, 0, 0, 0.6f), raycastTarget = true });
        var card = DrawnPanels.Card(panel, "Card", 0, 0, 1000, 700, blocksTouches: true);
        UiFactory.Label(card, "Text", GameText.Get("title.friend_text"), 0, 150, 940, 260, 60, new Color(0.23f, 0.14f, 0.09f));
        var add = UiFactory.Button(card, "ButtonAddLINE", GameText.Get("title.add"), 0, -100, 520, 150);
        add.GetComponent<Image>()!.color = new Color(0.17f, 0.7f, 0.64f);
        add.onClick.AddListener(splash.OnAddLINE);
        var close = UiFactory.Button(card, "ButtonCloseLINE", GameText.Get("common.close"), 0, -270, 360, 120);
        close.onClick.AddListener(splash.OffButtonLINE);
        panel.SetActive(false);
        splash.LINEPanel = panel;

        splashObj.AddComponent(splash);
        logo.SetActive(false);
        splashObj.AddComponent(new TitleLogo { splash = splash, logo = logo });
    }
}
