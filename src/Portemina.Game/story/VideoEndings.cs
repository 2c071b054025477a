/*
 * Ends the story with one of two movies, a cleared ending or a failed one. In both, Start looks up
 * the battle's manager, makes the white-out panel clear and hides the players, then the
 * VideoSequence base steps through the clips and calls EndActions once, after the last clip or on
 * a skip. If BattleBridge.ONMOVIE is set at that point, the movie belongs to a running battle: an
 * event is sent, the flag is lowered, a white fade starts and the manager is told GameClear or
 * GameOver. Otherwise BackToGallery decides.
 */
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>The true ending: a white flash, then the section is cleared.</summary>
public sealed class VideoChangeScriptClear : VideoSequence
{
    public Battle.GameManager? gameManager;
    public SceneObject? playerManager;

    protected override void Start()
    {
        skip = Prefs.GetInt("movie", 0);
        DestroyMainAudio();
        gameManager = BattleBridge.FindGameManager(World);
        ResetPanel();
        playerManager = HidePlayers();
    }

    protected override void BeforeSkipRule()
    {
        // Update calls this after its end test, so the value logged is the flag as EndActions left
        // it, and it is logged again each frame while the scene lives.
        if (nowQuizCount >= videoClips.Length) Debug.Log(BattleBridge.ONMOVIE);
    }

    protected override void EndActions(string suffix)
    {
        if (BattleBridge.ONMOVIE)
        {
            Send("LastSeikai" + suffix);
            BattleBridge.ONMOVIE = false;
            CameraFade.StartAlphaFade(Color.white, true, 3f, 0f);
            BattleBridge.GameClear(gameManager);
        }
        else BackToGallery();
    }
}

/// <summary>The failure ending: a white flash, the character's ending voice, and the battle is lost.</summary>
public sealed class VideoChangeScriptMiss : VideoSequence
{
    public Battle.GameManager? gameManager;
    public AudioSource? gameSrc;
    public SceneObject? playerManager;
    public AudioClip? end01, end02, end03;

    protected override void Start()
    {
        skip = Prefs.GetInt("movie", 0);
        MainAudio = FindOrCreateMainAudio();
        gameManager = BattleBridge.FindGameManager(World);
        // Null when the object or its AudioSource is missing; ChVoice then plays nothing and the
        // ending still goes on.
        gameSrc = World.Find("GameManager")?.GetComponent<AudioSource>();
        ResetPanel();
        playerManager = HidePlayers();
    }

    protected override void EndActions(string suffix)
    {
        if (BattleBridge.ONMOVIE)
        {
            Send("LastHazure" + suffix);
            BattleBridge.ONMOVIE = false;
            CameraFade.StartAlphaFade(Color.white, true, 3f, 0f);
            Prefs.SetInt("Miss", 1);
            Prefs.Save();
            ChVoice(gameSrc, end01, end02, end03);
            BattleBridge.GameOver(gameManager);
            SceneManager.UnloadSceneAsync(Scenes.SceneNames.StoryMiss);
        }
        else BackToGallery();
    }

    /// <summary>Plays the selected character's ending voice once: one clip per voice group, nothing for other names.</summary>
    public static void ChVoice(AudioSource? source, AudioClip? clip01, AudioClip? clip02, AudioClip? clip03)
    {
        if (source == null) return;
        // The groups are tried in order and one clip at most plays: "swat" fails the first test,
        // matches the second and plays clip02.
        var name = Prefs.GetString("char");
        if (name.IsAny("underwear", "jeans", "military", "army", "underwear2")) source.PlayOneShot(clip01);
        else if (name.IsAny("doctor", "swat", "suit")) source.PlayOneShot(clip02);
        else if (name.IsAny("tights", "maid", "sailor")) source.PlayOneShot(clip03);
    }
}
