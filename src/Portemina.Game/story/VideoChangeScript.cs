using Portemina.Game.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>
/// A checkpoint movie, added over the battle at a story checkpoint (or played alone from the gallery). At its
/// end it hands the battle back: the player and the music return, the enemies resume, and the scene removes itself.
/// </summary>
public class VideoChangeScript : VideoSequence
{
    /// <summary>Set when a checkpoint movie hands back to the battle; the battle clears it when a battle starts.</summary>
    public static bool replay { get => BattleBridge.replay; set => BattleBridge.replay = value; }

    public SceneObject? GameAudio, MutekiAudio;
    public SceneObject? playerManager;
    public Battle.GameManager? gameManager;
    public Image? panel;
    public SceneObject? insta;
    public int lap;
    SceneObject? _music;

    protected override void Start()
    {
        skip = Prefs.GetInt("movie", 0);
        MainAudio = FindOrCreateMainAudio();
        GameAudio = World.Find("GameSound");
        GameAudio?.SetActive(false);
        MutekiAudio = World.Find("MutekiSound");
        MutekiAudio?.SetActive(false);
        gameManager = BattleBridge.FindGameManager(World);
        panel = ResetPanel();
        playerManager = HidePlayers();
    }

    protected override void EndActions(string suffix)
    {
        if (BattleBridge.ONMOVIE)
        {
            lap = Prefs.GetInt("secondLap", StageTables.Section1);
            int count = BattleBridge.score;
            Send("Story" + lap + "Scene" + count + "Clear" + suffix);
            BattleBridge.ONMOVIE = false;
            insta = World.Find(Presentation.MainAudio.ObjectName);
            if (insta != null) Destroy(insta);
            _music = BattleBridge.Muteki ? MutekiAudio : GameAudio;
            _music?.SetActive(true);
            RePlay();
            SceneManager.UnloadSceneAsync("Story" + lap + "Scene" + count);
            ClearClip();
        }
        else BackToGallery();
    }

    /// <summary>Hands the battle back: player, music, hearts, the enemies' turn cycle and the battle's finish flag.</summary>
    public void RePlay()
    {
        BattleBridge.ONMOVIE = false;
        replay = true;
        playerManager?.SetActive(true);
        BattleBridge.alive = true;
        _music?.SetActive(true);
        BattleBridge.change = true;
        BattleBridge.restart = true;
        BattleBridge.SetFinish(gameManager, false);
    }
}

/// <summary>The last checkpoint movie of section 1: at its end the section is cleared.</summary>
public sealed class VideoSroy1last : VideoChangeScript
{
    protected override void EndActions(string suffix)
    {
        if (BattleBridge.ONMOVIE)
        {
            Send("Story0Scene36Clear" + suffix);
            BattleBridge.ONMOVIE = false;
            BattleBridge.GameClear(gameManager);
        }
        else BackToGallery();
    }
}
