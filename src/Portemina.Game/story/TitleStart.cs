using System.Reflection;
using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>
/// Wires the title's start button to the ad controller's start action (`ShowAd`: pressed look, then the first
/// start to the opening movie and later starts to the home hub). While that controller is not part of the game,
/// a stand-in with the same start action takes its place.
/// </summary>
public static class TitleStart
{
    static readonly Lazy<Type?> ShowAdType = new(() =>
        typeof(TitleStart).Assembly.GetTypes().FirstOrDefault(t => t.Name == "ShowAd" && typeof(Component).IsAssignableFrom(t)));

    public static void Wire(SceneObject holder, Button button)
    {
        if (ShowAdType.Value is { } t && Activator.CreateInstance(t) is Component showAd)
        {
            t.GetField("ButtonStart", BindingFlags.Public | BindingFlags.Instance)?.SetValue(showAd, button.gameObject);
            holder.AddComponent(showAd);
            var down = t.GetMethod("OnButtonStart", Type.EmptyTypes);
            var start = t.GetMethod("Transtion", Type.EmptyTypes);
            if (down != null) button.onDown.AddListener(() => down.Invoke(showAd, null));
            if (start != null) button.onClick.AddListener(() => start.Invoke(showAd, null));
            return;
        }
        var standIn = holder.AddComponent(new TitleStartStandIn { ButtonStart = button.gameObject });
        button.onDown.AddListener(standIn.OnButtonStart);
        button.onClick.AddListener(standIn.Transtion);
    }
}

/// <summary>The title's start action while the ad controller is missing: the same routing, without the banner.</summary>
public sealed class TitleStartStandIn : Component
{
    public SceneObject? ButtonStart;

    public void OnButtonStart() => SetPicture("Images/UI/On_button_start");

    public void Transtion()
    {
        SetPicture("Images/UI/Off_button_start");
        int movie = Prefs.GetInt("movie", 0);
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
        GameContext.Current.Services.Ads?.ShowBanner();
        SceneManager.LoadScene(scene);
    }

    void SetPicture(string path)
    {
        var image = ButtonStart?.GetComponent<Image>();
        if (image != null) image.sprite = World.Resources.LoadSprite(path);
    }
}
