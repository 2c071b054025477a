using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>
/// The game's name over the title movie waits for the looping clip: the intro clip shows the name in its own
/// picture, and the two drawn together would overlap.
/// </summary>
public sealed class TitleLogo : Component
{
    public SplashScript? splash;
    public SceneObject? logo;

    protected override void Update()
    {
        if (splash == null || logo == null) return;
        bool introShowing = splash.videoIndex == 0 && splash.videoClipList is { Count: > 0 };
        if (logo.activeSelf == introShowing) logo.SetActive(!introShowing);
    }
}
