using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>The title screen's start button: shows the banner and routes the very first start to the opening movie.</summary>
public sealed class ShowAd : Component
{
    public SceneObject? ButtonStart;
    bool _leaving;

    public void OnButtonStart() => SetPicture("Images/UI/On_button_start");

    public void Transtion()
    {
        // A click and a key in one frame press twice; the second would read the first's "movie" = 1 and skip the opening.
        if (_leaving) return;
        SetPicture("Images/UI/Off_button_start");
        int movie = Prefs.GetInt("movie");
        string scene;
        if (movie == 0)
        {
            Prefs.SetInt("movienew", 1);
            Prefs.SetInt("movieskip", 1);
            Prefs.SetInt("movie", 1);
            Prefs.SetInt("movieend", 1);
            scene = Scenes.SceneNames.OP;
        }
        else if (movie > 0) scene = Scenes.SceneNames.Main;
        else return;
        _leaving = true;
        AdLog.Ads.ShowBanner();
        SceneManager.LoadScene(scene);
    }

    void SetPicture(string path)
    {
        var image = ButtonStart?.GetComponent<Image>();
        if (image != null) image.sprite = World.Resources.LoadSprite(path);
    }
}
