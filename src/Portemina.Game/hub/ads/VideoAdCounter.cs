using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>Counts the starts of its scene and plays an unrewarded video on every third one.</summary>
public sealed class VideoAdCounter : Component
{
    public static readonly string VIDEO_PLACEMENT_ID = "video";
    public int Unicount;
    public string UnicountSceneKey = "UnicountScene";

    protected override void Start()
    {
        AdLog.InitialiseIfNeeded();
        Unicount = Prefs.GetInt(UnicountSceneKey) + 1;
        Prefs.SetInt(UnicountSceneKey, Unicount);
        Prefs.Save();
        // The results are added over the battle, which stays the active scene: the scene that matters is the counter's own.
        if (Unicount % 3 == 0)
            Invoke(nameof(ShowMovieAd), gameObject.Scene?.name == Scenes.SceneNames.EndLessEnd ? 7f : 1f);
    }

    public void ShowMovieAd() => AdLog.ShowIfReady(VIDEO_PLACEMENT_ID);

    public void UniOnCount()
    {
        Unicount++;
        Prefs.SetInt(UnicountSceneKey, Unicount);
        Prefs.Save();
    }

    public void UniSave()
    {
        Prefs.SetInt(UnicountSceneKey, Unicount);
        Prefs.Save();
    }
}
