using Portemina.Game.Presentation;
using Portemina.Game.Story;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>
/// The story movies: a full-screen clip player, the screen's tap area, and the skip button (hidden until the
/// movie's script shows it). Each scene gets the script of its kind and its clips.
/// </summary>
public static class MovieScenes
{
    public const int CanvasOrder = 60;
    public const string TapAreaName = "TapArea", SkipName = "ButtonSkip", StartName = "ButtonStart";

    [SceneBuilder("Story0Scene4", Priority = 1)]
    [SceneBuilder("Story0Scene9", Priority = 1)]
    [SceneBuilder("Story0Scene16", Priority = 1)]
    [SceneBuilder("Story0Scene26", Priority = 1)]
    [SceneBuilder("Story1Scene11", Priority = 1)]
    [SceneBuilder("Story1Scene16", Priority = 1)]
    [SceneBuilder("Story1Scene21", Priority = 1)]
    [SceneBuilder("Story1Scene31", Priority = 1)]
    static void Checkpoint(GameWorld world, Scene scene) => Build(world, scene, new VideoChangeScript());

    [SceneBuilder("Story0Scene36", Priority = 1)]
    static void LastOfSection1(GameWorld world, Scene scene) => Build(world, scene, new VideoSroy1last());

    [SceneBuilder("Story1Scene46", Priority = 1)]
    static void LastOfSection2(GameWorld world, Scene scene) => Build(world, scene, new VideoChangeLast());

    [SceneBuilder(SceneNames.OP, Priority = 1)]
    static void Opening(GameWorld world, Scene scene)
    {
        Build(world, scene, new VideoChangeScriptOP());
        // the tale's theme under the opening movie, until the opening pages bring theirs
        SceneMusic.Play(world, "StoryMusic", "Sounds/story_loop", 0.5f);
    }

    [SceneBuilder("Story0Scene0", Priority = 1)]
    static void Section1Intro(GameWorld world, Scene scene) => Build(world, scene, new VideoChangeScriptStory00());

    [SceneBuilder("Story1Scene0", Priority = 1)]
    static void Section2Intro(GameWorld world, Scene scene) => Build(world, scene, new VideoChangeScriptStory01());

    [SceneBuilder(SceneNames.StoryClear, Priority = 1)]
    static void TrueEnding(GameWorld world, Scene scene) => Build(world, scene, new VideoChangeScriptClear());

    [SceneBuilder(SceneNames.StoryMiss, Priority = 1)]
    static void FailureEnding(GameWorld world, Scene scene)
    {
        var miss = new VideoChangeScriptMiss
        {
            end01 = world.Resources.LoadClip("Sounds/Voices/group1/gameover"),
            end02 = world.Resources.LoadClip("Sounds/Voices/group2/gameover"),
            end03 = world.Resources.LoadClip("Sounds/Voices/group3/gameover"),
        };
        Build(world, scene, miss);
    }

    [SceneBuilder("StoryLine1", Priority = 1)]
    static void Hint1(GameWorld world, Scene scene) => Build(world, scene, new StoryLine1(), skipButton: false);

    [SceneBuilder("StoryLine2", Priority = 1)]
    static void Hint2(GameWorld world, Scene scene) => Build(world, scene, new StoryLine2(), skipButton: false);

    [SceneBuilder(SceneNames.HowToPlay, Priority = 1)]
    static void HowToPlay(GameWorld world, Scene scene)
    {
        var how = new VideoChangeScriptHow();
        var canvas = Build(world, scene, how, skipButton: false);
        // top right, where the other movies have their skip button: the clips caption the bottom of the screen
        var start = UiFactory.Button(canvas, StartName, null, 380, 1200, 420, 154, "Images/UI/Off_button_start", key: "Space");
        how.startImage = start.GetComponent<Image>();
        start.onDown.AddListener(how.OnStartButton);
        start.onClick.AddListener(how.OnStart);
        // opened again from a menu, the movie has a way back there instead (Esc too); the first run's way on is to start
        var back = UiFactory.Button(canvas, "ButtonBack", null, 420, 1215, 360, 144, "Images/UI/button_back", key: InputKeys.Escape);
        back.onClick.AddListener(how.OnStart);
        how.startButton = start.gameObject;
        how.backButton = back.gameObject;
    }

    /// <summary>
    /// The tag at the top left of every movie and page that says where a tap leads (and which page this is): light
    /// letters on a dark plate, readable on any picture, above the pictures' own headings and clear of the skip button.
    /// </summary>
    public static Text Tag(SceneObject canvas, string text)
    {
        var plate = new SceneObject(canvas.World, "PageTag", canvas);
        plate.anchorMin = plate.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        plate.pivot = new System.Numerics.Vector2(0, 0.5f);
        plate.anchoredPosition = new System.Numerics.Vector2(-605, 1298);
        plate.sizeDelta = new System.Numerics.Vector2(400, 76);
        plate.AddComponent(new Image { color = new Color(0.12f, 0.09f, 0.08f, 0.66f), cornerRadius = 38, raycastTarget = false });
        var label = UiFactory.Label(plate, "TapHint", text, 0, 0, 344, 70, 40, new Color(1f, 0.96f, 0.86f));
        label.resizeTextForBestFit = false;
        plate.AddComponent(new FitToText { label = label });
        return label;
    }

    /// <summary>Builds the movie screen around <paramref name="script"/> and returns its canvas.</summary>
    static SceneObject Build(GameWorld world, Scene scene, VideoSequence script, bool skipButton = true)
    {
        var canvas = UiFactory.Canvas(world, "MovieCanvas", CanvasOrder);
        UiFactory.Panel(canvas, "MovieBackground", Color.black, raycastTarget: false);
        var screen = new SceneObject(world, "Video", canvas).Stretch();
        var clips = MovieCatalogue.Clips(scene.name).Select(p => world.Resources.LoadVideo(p)).ToArray();
        var player = screen.AddComponent(new VideoPlayer { clip = clips.FirstOrDefault(), playOnAwake = clips.FirstOrDefault() != null });
        screen.AddComponent(new RawImage { texture = player.texture, raycastTarget = false });

        var tap = UiFactory.Panel(canvas, TapAreaName, Color.clear).gameObject.AddComponent(new ScreenTap());
        tap.gameObject.AddComponent(new DefaultFocus()); // Enter goes on, as a tap does; Esc skips
        Tag(canvas, GameText.Get("page.tap_next"));

        script.videoPlayerQuiz = player;
        script.videoClips = clips;
        script.screenTap = tap;
        if (skipButton)
        {
            var skip = UiFactory.Button(canvas, SkipName, GameText.Get("movie.skip"), 420, 1220, 360, 140, key: "Escape", size: 48);
            skip.GetComponent<Image>()!.color = new Color(0.15f, 0.12f, 0.2f, 0.75f);
            skip.onClick.AddListener(script.Skip);
            skip.gameObject.SetActive(false);
            script.ButtonSkip = skip.gameObject;
        }
        canvas.AddComponent(script);
        return canvas;
    }
}
