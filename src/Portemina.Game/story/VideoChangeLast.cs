using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>The last checkpoint movie of section 2: the battle music ends for good, and the final quiz follows.</summary>
public sealed class VideoChangeLast : VideoSequence
{
    public SceneObject? GameAudio, MutekiAudio;
    public SceneObject? playerManager;
    public Battle.GameManager? gameManager;

    protected override void Start()
    {
        skip = Prefs.GetInt("movie", 0);
        MainAudio = FindOrCreateMainAudio();
        GameAudio = World.Find("GameSound");
        if (GameAudio != null) Destroy(GameAudio);
        MutekiAudio = World.Find("MutekiSound");
        MutekiAudio?.SetActive(false);
        BattleBridge.Muteki = false;
        gameManager = BattleBridge.FindGameManager(World);
        playerManager = HidePlayers();
    }

    protected override void EndActions(string suffix)
    {
        if (BattleBridge.ONMOVIE)
        {
            Send("Story1Scene46Clear" + suffix);
            BattleBridge.ONMOVIE = false;
            RePlay();
        }
        else BackToGallery();
    }

    /// <summary>Leaves the battle for the final quiz.</summary>
    public void RePlay()
    {
        SceneManager.UnloadSceneAsync("Story1Scene46");
        SceneManager.LoadScene(Scenes.SceneNames.StoryLast, LoadSceneMode.Additive);
    }
}
