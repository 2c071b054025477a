using Portemina.Game.Battle;
using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>
/// Stand-ins for the story's checkpoint movies until the movies themselves arrive: a screen with the scene's
/// name, added over the battle, that on a tap hands the battle back as the movie does when it ends. The last
/// checkpoint of section 1 ends the section (stage clear); the last of section 2 brings the final quiz.
/// </summary>
public static class CheckpointPlaceholderScenes
{
    public static readonly string[] Names =
    {
        "Story0Scene4", "Story0Scene9", "Story0Scene16", "Story0Scene26", "Story0Scene36",
        "Story1Scene11", "Story1Scene16", "Story1Scene21", "Story1Scene31", "Story1Scene46",
    };

    [SceneBuilder("Story0Scene4")]
    [SceneBuilder("Story0Scene9")]
    [SceneBuilder("Story0Scene16")]
    [SceneBuilder("Story0Scene26")]
    [SceneBuilder("Story0Scene36")]
    [SceneBuilder("Story1Scene11")]
    [SceneBuilder("Story1Scene16")]
    [SceneBuilder("Story1Scene21")]
    [SceneBuilder("Story1Scene31")]
    [SceneBuilder("Story1Scene46")]
    static void Build(GameWorld world, Scene scene)
    {
        var canvas = UiFactory.Canvas(world, "MovieCanvas", 50);
        UiFactory.Panel(canvas, "MovieBackground", new Color(0.08f, 0.07f, 0.1f), raycastTarget: false);
        UiFactory.Label(canvas, "SceneName", scene.name, 0, 200, 1100, 200, 100, Color.white);
        UiFactory.Label(canvas, "Notice", LangManager.Pick("タップでつづける", "Tap to continue", "탭하여 계속"), 0, -100, 1100, 120, 60,
            new Color(0.8f, 0.8f, 0.85f));
        var tapArea = UiFactory.Panel(canvas, "TapArea", Color.clear);
        var handBack = canvas.AddComponent(new CheckpointHandBack { sceneName = scene.name });
        tapArea.gameObject.AddComponent(new PointerEvents()).onClick.AddListener(handBack.End);
    }
}

/// <summary>The checkpoint stand-in's behaviour: the movie's start-up over the battle, and its end on a tap.</summary>
public sealed class CheckpointHandBack : Component
{
    public string sceneName = "";
    SceneObject? _players, _gameAudio, _mutekiAudio;
    GameManager? _gameManager;
    bool _ended;

    protected override void Start()
    {
        MainAudio.EnsurePlaying(World); // a movie plays over the menu music
        _gameAudio = World.Find("GameSound");
        _mutekiAudio = World.Find("MutekiSound");
        _gameAudio?.SetActive(false);
        _mutekiAudio?.SetActive(false);
        _gameManager = World.Find("GameManager")?.GetComponent<GameManager>();
        if (World.Find("Panel")?.GetComponent<Image>() is { } panel) panel.color = Color.white.WithAlpha(0);
        _players = World.Find("Players");
        _players?.SetActive(false);
    }

    /// <summary>The end of the movie: in battle it hands back, or ends the section.</summary>
    public void End()
    {
        if (_ended) return;
        _ended = true;
        if (!PlayerManager.ONMOVIE)
        {
            FadeManager.FadeOut(7); // played alone, from the movie gallery
            return;
        }
        int lap = Prefs.GetInt("secondLap");
        GameContext.Current.Services.Attribution.Send("Story" + lap + "Scene" + GameManager.score + "Clear");
        PlayerManager.ONMOVIE = false;
        MainAudio.Stop(World);

        if (sceneName == "Story0Scene36")
        {
            _gameManager?.GameClear();
            return;
        }
        if (sceneName == "Story1Scene46")
        {
            EnemyManager.Muteki = false;
            SceneManager.UnloadSceneAsync(sceneName);
            SceneManager.LoadScene("Story1Last", LoadSceneMode.Additive);
            return;
        }

        var music = EnemyManager.Muteki ? _mutekiAudio : _gameAudio;
        music?.SetActive(true);
        BattleLinks.Current.replay = true;
        _players?.SetActive(true);
        PlayerManager.alive = true;
        PlayerManager.change = true;
        EnemyManager.restart = true;
        if (_gameManager != null) _gameManager.finish = false;
        SceneManager.UnloadSceneAsync("Story" + lap + "Scene" + GameManager.score);
    }
}

/// <summary>The bot's way forward on a checkpoint stand-in: a tap, after a moment on the screen.</summary>
public abstract class CheckpointBotStep : IBotStep
{
    public abstract string Scene { get; }

    public void Act(GameWorld world, BotMode mode, BotDriver bot)
    {
        if (bot.TapIfShown("TapArea")) bot.Wait(1f);
    }
}

public sealed class Story0Scene4Bot : CheckpointBotStep { public override string Scene => "Story0Scene4"; }
public sealed class Story0Scene9Bot : CheckpointBotStep { public override string Scene => "Story0Scene9"; }
public sealed class Story0Scene16Bot : CheckpointBotStep { public override string Scene => "Story0Scene16"; }
public sealed class Story0Scene26Bot : CheckpointBotStep { public override string Scene => "Story0Scene26"; }
public sealed class Story0Scene36Bot : CheckpointBotStep { public override string Scene => "Story0Scene36"; }
public sealed class Story1Scene11Bot : CheckpointBotStep { public override string Scene => "Story1Scene11"; }
public sealed class Story1Scene16Bot : CheckpointBotStep { public override string Scene => "Story1Scene16"; }
public sealed class Story1Scene21Bot : CheckpointBotStep { public override string Scene => "Story1Scene21"; }
public sealed class Story1Scene31Bot : CheckpointBotStep { public override string Scene => "Story1Scene31"; }
public sealed class Story1Scene46Bot : CheckpointBotStep { public override string Scene => "Story1Scene46"; }
