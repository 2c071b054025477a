using Portemina.Game.Presentation;
using Portemina.Game.Story;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>
/// The opening pages, tapped through one by one; the first page starts the opening music that lasts until the
/// eighth page. The seventh is the how-to-play page with its start button.
/// </summary>
public static class OpeningPages
{
    /// <summary>
    /// Name of the object that carries the music. It is created outside the canvas, so it is not
    /// part of the page's own tree.
    /// </summary>
    public const string MusicName = "OpeningSound";

    /// <summary>The pages in the order the player taps through them; the how-to-play page comes last.</summary>
    static readonly string[] TapOrder =
    {
        "OpeningSceneFirst", "OpeningSceneSecond", "OpeningSceneThird", "OpeningSceneForth", "OpeningSceneFifth",
        "OpeningSceneSixth", "OpeningSceneEighth", "OpeningSceneNineth", TapTransition.HowToPlayPage,
    };

    [SceneBuilder("OpeningSceneFirst", Priority = 1)]
    [SceneBuilder("OpeningSceneSecond", Priority = 1)]
    [SceneBuilder("OpeningSceneThird", Priority = 1)]
    [SceneBuilder("OpeningSceneForth", Priority = 1)]
    [SceneBuilder("OpeningSceneFifth", Priority = 1)]
    [SceneBuilder("OpeningSceneSixth", Priority = 1)]
    [SceneBuilder("OpeningSceneEighth", Priority = 1)]
    [SceneBuilder("OpeningSceneNineth", Priority = 1)]
    static void Page(GameWorld world, Scene scene)
    {
        var clip = world.Resources.LoadVideo(MovieCatalogue.OpeningClip(scene.name));
        int number = Array.IndexOf(TapOrder, scene.name) + 1;
        Build(world, clip, clip, clip, withBackground: false, Numbered(number, GameText.Get("page.tap_next")));
        if (scene.name == "OpeningSceneFirst")
        {
            SceneMusic.Play(world, MusicName, "Sounds/menu_loop", 1f).AddComponent(new OpeningSoundScript());
        }
    }

    [SceneBuilder(TapTransition.HowToPlayPage, Priority = 1)]
    static void HowToPlayPage(GameWorld world, Scene scene)
    {
        var canvas = Build(world,
            world.Resources.LoadVideo(MovieCatalogue.HowToPlayClip("en")),
            world.Resources.LoadVideo(MovieCatalogue.HowToPlayClip("ja")),
            world.Resources.LoadVideo(MovieCatalogue.HowToPlayClip("ko")), withBackground: true, Numbered(TapOrder.Length, GameText.Get("page.tap_home")));
        var page = canvas.GetComponent<TapTransition>()!;
        var start = UiFactory.Button(canvas, MovieScenes.StartName, null, 0, -1218, 440, 160, "Images/UI/Off_button_start_black", key: "Space");
        start.pressedSprite = world.Resources.LoadSprite("Images/UI/On_button_start_black");
        start.releasedSprite = world.Resources.LoadSprite("Images/UI/Off_button_start_black");
        start.onClick.AddListener(page.GameStart);
        start.gameObject.AddComponent(new DefaultFocus());
    }

    /// <summary>A page's tag: which page of how many, and where a tap leads.</summary>
    static string Numbered(int page, string where) => page + " / " + TapOrder.Length + "   " + where;

    /// <summary>
    /// Order matters inside: the video player comes before the image that shows its texture, and
    /// TapTransition comes last because it takes the player, background and tap area.
    /// </summary>
    static SceneObject Build(GameWorld world, VideoClip? en, VideoClip? ja, VideoClip? ko, bool withBackground, string tag)
    {
        var canvas = UiFactory.Canvas(world, "Canvas", 0);
        var background = UiFactory.Panel(canvas, "Background", withBackground ? Color.white : Color.black, raycastTarget: false);
        var screen = new SceneObject(world, "Video", canvas).Stretch();
        var player = screen.AddComponent(new VideoPlayer());
        screen.AddComponent(new RawImage { texture = player.texture, raycastTarget = false });
        // The panel is fully transparent but covers the screen, so a tap anywhere outside other
        // controls reaches ScreenTap.
        var tap = UiFactory.Panel(canvas, MovieScenes.TapAreaName, Color.clear).gameObject.AddComponent(new ScreenTap());
        if (!withBackground) tap.gameObject.AddComponent(new DefaultFocus()); // Enter goes on, as a tap does (the how-to-play page's is its start button)
        MovieScenes.Tag(canvas, tag);
        canvas.AddComponent(new TapTransition { enVideo = en, jpVideo = ja, koVideo = ko, video = player, background = background, screenTap = tap });
        return canvas;
    }
}
