using System.Globalization;
using System.Numerics;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>
/// The movie gallery: one button per story movie on pages that scroll sideways, locked placeholders for the
/// movies not unlocked yet, and the completion rate. A movie played from here comes back here when it ends.
/// </summary>
public sealed class MovieSceneManager : Component
{
    sealed class Shared { public bool moviemode; }
    static Shared S => GameWorld.Current.Statics<Shared>();

    /// <summary>A movie was started from the gallery; the movie clears it when it returns.</summary>
    public static bool moviemode { get => S.moviemode; set => S.moviemode = value; }

    public const int Slots = 15;
    public const float PageWidth = 1600f;

    public int movie;
    public int displayed;
    public float permovie;
    public SceneObject? Movies;
    public SceneObject?[] buttonmovieon = new SceneObject?[Slots];
    public SceneObject?[] buttonmovieoff = new SceneObject?[Slots];
    public SceneObject? Scrollright, Scrollleft;
    public SceneObject? Textcongratu;
    public Text? TextConpper;
    public Image? Image_back;
    public SceneObject? MainAudio;

    /// <summary>The scene each slot plays, slot j being movie number j + 1.</summary>
    public static readonly string[] SlotScenes =
    {
        "OP", "Story0Scene0", "Story0Scene4", "Story0Scene9", "Story0Scene16", "Story0Scene26", "Story0Scene36",
        "Story1Scene0", "Story1Scene11", "Story1Scene16", "Story1Scene21", "Story1Scene31", "Story1Scene46",
        "Story1Miss", "Story1Clear",
    };

    protected override void Start()
    {
        movie = Prefs.GetInt("movie", 0);
        Debug.Log(movie);
        MainAudio = World.Find(Presentation.MainAudio.ObjectName);
        if (MainAudio == null)
        {
            MainAudio = World.Resources.Instantiate(Presentation.MainAudio.PrefabPath);
            if (MainAudio != null) MainAudio.name = Presentation.MainAudio.ObjectName;
        }
        int clearLap = Prefs.GetInt("clearLap", 0);
        int hazure = Prefs.GetInt("Hazure", 0);
        if (clearLap == 1)
        {
            Scrollright?.SetActive(true);
            Scrollleft?.SetActive(true);
        }
        foreach (var off in buttonmovieoff) off?.SetActive(true);
        // a counter beyond the last movie still opens only the fifteen slots there are
        for (int j = 0; j < Math.Min(movie, Slots); j++)
        {
            Lock(j, false);
            if (movie == 15 && hazure == 0) Lock(13, true); // the true ending came first: the failure ending stays locked
        }
        ShowCompletion(clearLap, hazure);
        ChanegeBack();
    }

    void Lock(int slot, bool locked)
    {
        buttonmovieon[slot]?.SetActive(!locked);
        buttonmovieoff[slot]?.SetActive(locked);
    }

    void ShowCompletion(int clearLap, int hazure)
    {
        if (clearLap == 1 && movie > 13)
        {
            permovie = movie == 15 && hazure == 0 ? 93.3f : Rate(movie, 15);
            SetText(Rate(permovie));
            if (movie == 15 && hazure == 1) Textcongratu?.SetActive(true);
        }
        else if (clearLap == 1)
        {
            permovie = Rate(movie, 13);
            SetText(movie == 13 && hazure == 0 ? GameText.Get("gallery.rate_unsure") : Rate(permovie));
        }
        else if (clearLap == 0 && movie <= 7)
        {
            permovie = Rate(movie, 7);
            SetText(movie == 7 && hazure == 0 ? GameText.Get("gallery.rate_unsure") : Rate(permovie));
        }
    }

    static string Rate(float percent) => GameText.Format("gallery.rate", ("rate", Format(percent)));

    void SetText(string s)
    {
        if (TextConpper != null) TextConpper.text = s;
    }

    /// <summary>The rate in percent to one decimal place, rounded down.</summary>
    public static float Rate(int count, int of) => MathF.Floor(count * 1000f / of) / 10f;

    /// <summary>The shortest decimal form: 42.8, 20, 100.</summary>
    public static string Format(float rate) => rate.ToString(CultureInfo.InvariantCulture);

    /// <summary>Two pages, or three once the endings have their own page.</summary>
    public int PageCount => Prefs.GetInt("clearLap", 0) == 1 && movie > 13 ? 3 : 2;

    // ---- playing a movie ----

    public void OnMovie(string sceneName) => Play("Story0Scene" + sceneName);
    public void OnMovie2(string sceneName) => Play("Story1Scene" + sceneName);
    public void OnMovieMIss() => Play("Story1Miss");
    public void OnMovieClear() => Play("Story1Clear");
    public void OnMovieOP() => Play("OP");

    void Play(string scene)
    {
        moviemode = true;
        var music = World.Find(Presentation.MainAudio.ObjectName);
        if (music != null) Destroy(music);
        SceneManager.LoadScene(scene);
    }

    // ---- pages ----

    public void ScrollLeft()
    {
        displayed = displayed <= 0 ? PageCount - 1 : displayed - 1;
        ChanegeBack();
        Move();
    }

    public void ScrollRight()
    {
        displayed = displayed >= PageCount - 1 ? 0 : displayed + 1;
        ChanegeBack();
        Move();
    }

    public void Move()
    {
        if (Movies != null) World.Tweens.MoveAnchored(Movies, new Vector2(-PageWidth * displayed, 0), 0.75f);
    }

    public void ChanegeBack()
    {
        if (Image_back != null)
            Image_back.sprite = World.Resources.LoadSprite(displayed == 0 ? "Images/Movie_Image/tovik_movie1" : "Images/Movie_Image/tovik_movie2");
    }
}
