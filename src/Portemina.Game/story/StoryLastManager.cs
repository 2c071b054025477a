using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>
/// The final quiz of section 2, added over the battle after its last checkpoint movie. A wrong answer leads to
/// the failure ending, the right one to the true ending, each after a white-out; the answers unlock the endings.
/// </summary>
public sealed class StoryLastManager : Component
{
    /// <summary>The quiz was failed in this battle: the game-over screen then offers no continue.</summary>
    public static bool miss { get => BattleBridge.miss; set => BattleBridge.miss = value; }

    public bool fade1, fade2;
    public Image? panel;
    public SceneObject? Panel;
    public Image? Pants, Noreason, Higoro;
    public float al;

    protected override void Start() => BattleBridge.ONMOVIE = true;

    public void OnPants() => Show(Pants, "Images/UI/On_button_pantu");
    public void OffPants() => Show(Pants, "Images/UI/Off_button_pantu");
    public void OnNoreason() => Show(Noreason, "Images/UI/On_button_noreason");
    public void OffNoreason() => Show(Noreason, "Images/UI/Off_button_noreason");
    public void OnHigoro() => Show(Higoro, "Images/UI/On_button_okonai");
    public void OffHigoro() => Show(Higoro, "Images/UI/Off_button_okonai");

    void Show(Image? button, string path)
    {
        if (button != null) button.sprite = World.Resources.LoadSprite(path);
    }

    /// <summary>A wrong answer: the failure ending is unlocked and follows.</summary>
    public void Hazure()
    {
        fade1 = true;
        miss = true;
        int movie = Prefs.GetInt("movie", 0);
        if (movie <= 13)
        {
            Prefs.SetInt("movienew", 1);
            Prefs.SetInt("movie", 14);
            Prefs.SetInt("Hazure", 1);
            Prefs.SetInt("movieend", 1);
            Prefs.SetInt("movieskip", 14);
        }
        else if (movie == 15 && Prefs.GetInt("Hazure", 0) == 0)
        {
            Prefs.SetInt("movienew", 1);
            Prefs.SetInt("Hazure", 1);
            Prefs.SetInt("movieend", 1);
        }
    }

    /// <summary>The right answer: the true ending is unlocked and follows.</summary>
    public void Seikai()
    {
        fade2 = true;
        if (Prefs.GetInt("movie", 0) > 14) return;
        Prefs.SetInt("movienew", 1);
        Prefs.SetInt("movie", 15);
        Prefs.SetInt("movieskip", 15);
        Prefs.SetInt("movieend", 1);
    }

    protected override void Update()
    {
        Debug.Log(fade1);
        Debug.Log(fade2);
        string target;
        float limit;
        if (fade1) { target = Scenes.SceneNames.StoryMiss; limit = 2f; }
        else if (fade2) { target = Scenes.SceneNames.StoryClear; limit = 4f; }
        else return;
        Panel?.SetActive(true);
        if (panel != null) panel.color = Color.white.WithAlpha(al);
        al += 0.02f;
        if (al < limit - 1e-4f) return; // the 100th (or 200th) step reaches the limit despite rounding
        al = 0;
        if (fade1) fade1 = false; else fade2 = false;
        SceneManager.LoadScene(target, LoadSceneMode.Additive);
        SceneManager.UnloadSceneAsync(Scenes.SceneNames.StoryLast);
    }
}
