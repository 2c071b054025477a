using System.Collections;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>
/// A story movie: a list of clips on one player. The first clip plays as the scene opens, every tap moves on
/// to the next clip, and a tap on the last clip ends the movie, which then runs the script's end actions once.
/// A skip button, shown only for movies seen before, runs the same end actions at once.
/// </summary>
public abstract class VideoSequence : Component
{
    public VideoPlayer? videoPlayerQuiz;
    public VideoClip?[] videoClips = Array.Empty<VideoClip?>();
    public int nowQuizCount;
    public float Volume;
    /// <summary>The stored "movie" counter as read when the scene starts.</summary>
    public int skip;
    public SceneObject? ButtonSkip;
    public SceneObject? MainAudio;
    /// <summary>The screen's first-touch test.</summary>
    public ScreenTap? screenTap;
    bool _ended;

    /// <summary>How much quieter than the sound-effect level this movie plays.</summary>
    protected virtual float VolumeReduction => 0f;
    /// <summary>Whether the movie offers a skip button and ends by itself after its last clip.</summary>
    protected virtual bool EndsAfterLastClip => true;
    /// <summary>Whether the end actions have run.</summary>
    public bool Ended => _ended;

    protected override void Awake()
    {
        Volume = (Prefs.GetFloat("SEVol", 0f) + 80f) / 100f - VolumeReduction;
        videoPlayerQuiz?.SetDirectAudioVolume(0, Volume);
    }

    protected override void Update()
    {
        if (screenTap != null && screenTap.TouchedThisFrame) StartCoroutine(NextQuizeCoroutine());
        if (!EndsAfterLastClip) return;
        if (nowQuizCount >= videoClips.Length) EndNow();
        BeforeSkipRule();
        if (skip >= Prefs.GetInt("movieskip", 0) && Prefs.GetInt("movienew", 0) == 0) ButtonSkip?.SetActive(true);
    }

    /// <summary>Per-frame work a member does after its end test (its debug output).</summary>
    protected virtual void BeforeSkipRule() { }

    /// <summary>Moves on to the next clip; quick taps each start one, so the last clip set wins.</summary>
    public IEnumerator NextQuizeCoroutine()
    {
        nowQuizCount += 1;
        if (nowQuizCount >= videoClips.Length) yield break;
        var player = videoPlayerQuiz;
        if (player == null) yield break;
        var next = videoClips[nowQuizCount];
        player.clip = next;
        if (next == null) yield break; // a missing clip shows nothing; the next tap moves on
        player.Prepare();
        while (!player.isPrepared) yield return null;
        player.Play();
        while (!player.isPlaying) yield return null;
    }

    /// <summary>The skip button's handler: the end actions at once, the event name ending "_Skip".</summary>
    public void Skip() => RunEnd("_Skip");

    /// <summary>Runs the end actions now, once, with the plain event names.</summary>
    protected void EndNow() => RunEnd("");

    void RunEnd(string suffix)
    {
        if (_ended) return;
        _ended = true;
        EndActions(suffix);
    }

    /// <summary>What happens when the movie is over; <paramref name="suffix"/> is "" or "_Skip" for the event names.</summary>
    protected abstract void EndActions(string suffix);

    // ---- pieces the members share ----

    protected static void Send(string eventName) => GameContext.Current.Services.Attribution.Send(eventName);

    /// <summary>The gallery branch: back to the gallery (code 7).</summary>
    protected bool BackToGallery()
    {
        if (!MovieSceneManager.moviemode) return false;
        FadeManager.FadeOut(FadeCodes.Gallery);
        MovieSceneManager.moviemode = false;
        ClearClip();
        return true;
    }

    protected void ClearClip()
    {
        if (videoPlayerQuiz != null) videoPlayerQuiz.clip = null;
    }

    /// <summary>The menu music, created from its template when there is none.</summary>
    protected SceneObject? FindOrCreateMainAudio()
    {
        var o = World.Find(Presentation.MainAudio.ObjectName);
        if (o != null) return o;
        o = World.Resources.Instantiate(Presentation.MainAudio.PrefabPath);
        if (o != null) o.name = Presentation.MainAudio.ObjectName;
        return o;
    }

    protected void DestroyMainAudio()
    {
        var o = World.Find(Presentation.MainAudio.ObjectName);
        if (o != null) Destroy(o);
    }

    /// <summary>The battle's white-out panel "Panel", made white and clear again.</summary>
    protected Image? ResetPanel()
    {
        var panel = World.Find("Panel")?.GetComponent<Image>();
        if (panel != null) panel.color = Color.white.WithAlpha(0);
        return panel;
    }

    /// <summary>The battle's player object "Players", deactivated while the movie runs.</summary>
    protected SceneObject? HidePlayers()
    {
        var players = World.Find("Players");
        players?.SetActive(false);
        return players;
    }
}
