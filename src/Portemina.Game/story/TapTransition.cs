using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>
/// An opening page: a tap goes to the next page. The how-to-play page shows its picture and movie in the
/// interface language, and leaves touches on its buttons to them.
/// </summary>
public sealed class TapTransition : Component
{
    public const string HowToPlayPage = "OpeningSceneSeventh";

    public VideoClip? enVideo, jpVideo, koVideo;
    public VideoPlayer? video;
    public Image? background;
    /// <summary>The page's first-touch test; on the how-to-play page it lies under the buttons.</summary>
    public ScreenTap? screenTap;

    static string ActiveScene => SceneManager.GetActiveScene().name;

    protected override void Start()
    {
        int lang = LangManager.langId;
        if (ActiveScene == HowToPlayPage && background != null)
            background.sprite = World.Resources.LoadSprite(HowToPlayPicture(lang));
        if (video != null)
        {
            video.clip = lang == LangManager.Korean ? koVideo : lang == LangManager.Japanese ? jpVideo : enVideo;
            if (video.clip != null) video.Play();
        }
    }

    /// <summary>The how-to-play picture by language; the Korean name keeps its voiced mark decomposed (ク + U+3099).</summary>
    public static string HowToPlayPicture(int langId) => langId switch
    {
        LangManager.Japanese => "Images/UI/howtoplay",
        LangManager.Korean => "Images/UI/howtoplay_\u30CF\u30F3\u30AF\u3099\u30EB",
        _ => "Images/UI/howtoplay_english",
    };

    protected override void Update()
    {
        // a touch on a button is that button's; any other first touch turns the page
        if (screenTap != null && screenTap.TouchedThisFrame) Transition();
    }

    public void Transition()
    {
        var next = NextPage(ActiveScene);
        if (next != null) SceneManager.LoadScene(next);
    }

    /// <summary>The page after a page, or null.</summary>
    public static string? NextPage(string page) => page switch
    {
        "OpeningSceneFirst" => "OpeningSceneSecond",
        "OpeningSceneSecond" => "OpeningSceneThird",
        "OpeningSceneThird" => "OpeningSceneForth",
        "OpeningSceneForth" => "OpeningSceneFifth",
        "OpeningSceneFifth" => "OpeningSceneSixth",
        "OpeningSceneSixth" => "OpeningSceneEighth",
        "OpeningSceneEighth" => "OpeningSceneNineth",
        "OpeningSceneNineth" => HowToPlayPage,
        HowToPlayPage => Scenes.SceneNames.Main,
        _ => null,
    };

    /// <summary>The how-to-play page's start button: the first battle.</summary>
    public void GameStart() => SceneManager.LoadScene(Scenes.SceneNames.Game);
}
