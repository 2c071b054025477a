using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>
/// The white fade: an overlay built on demand (sorting order 100, swallowing every touch) that covers the screen
/// over one second and then changes scene by a code, or uncovers it. Its level <see cref="alpha"/> carries over
/// from scene to scene.
/// </summary>
public sealed class FadeManager : Component
{
    sealed class Shared
    {
        public Canvas? fadeCanvas;
        public Image? fadeImage;
        public float alpha;
        public bool isFadeIn, isFadeOut;
        public float fadeTime = 1f;
        public int nextScene = 1;
    }

    static Shared S => GameWorld.Current.Statics<Shared>();

    public static Canvas? fadeCanvas { get => S.fadeCanvas; set => S.fadeCanvas = value; }
    public static Image? fadeImage { get => S.fadeImage; set => S.fadeImage = value; }
    public static float alpha { get => S.alpha; set => S.alpha = value; }
    public static bool isFadeIn { get => S.isFadeIn; set => S.isFadeIn = value; }
    public static bool isFadeOut { get => S.isFadeOut; set => S.isFadeOut = value; }
    public static float fadeTime { get => S.fadeTime; set => S.fadeTime = value; }
    public static int nextScene { get => S.nextScene; set => S.nextScene = value; }

    static bool HasLiveOverlay => fadeImage != null && !fadeImage.IsDestroyed && !fadeImage.gameObject.IsDestroyed;

    static void Init()
    {
        var world = GameWorld.Current;
        var canvasObj = new SceneObject(world, "CanvasFade");
        var canvas = canvasObj.AddComponent(new Canvas { sortingOrder = 100 });
        canvasObj.AddComponent(new FadeManager());
        var imageObj = new SceneObject(world, "ImageFade", canvasObj).Place(0, 0, 9999, 9999);
        var image = imageObj.AddComponent(new Image { color = Color.white.WithAlpha(alpha), raycastTarget = true });
        fadeCanvas = canvas;
        fadeImage = image;
    }

    /// <summary>Starts uncovering the screen from the current level.</summary>
    public static void FadeIn()
    {
        if (!HasLiveOverlay) Init();
        fadeImage!.color = Color.black;
        isFadeIn = true;
    }

    /// <summary>Covers the screen, then changes scene by the code <paramref name="n"/>.</summary>
    public static void FadeOut(int n)
    {
        if (!HasLiveOverlay) Init();
        nextScene = n;
        fadeImage!.color = Color.clear;
        fadeCanvas!.enabled = true;
        isFadeOut = true;
    }

    protected override void Update()
    {
        if (isFadeIn)
        {
            alpha -= Time.deltaTime / fadeTime;
            if (alpha <= 0)
            {
                isFadeIn = false;
                alpha = 0;
                if (fadeCanvas != null) fadeCanvas.enabled = false;
            }
        }
        else if (isFadeOut)
        {
            alpha += Time.deltaTime / fadeTime;
            if (alpha >= 1)
            {
                isFadeOut = false;
                alpha = 1;
                Complete(nextScene);
            }
        }
        else return;
        if (fadeImage != null && !fadeImage.IsDestroyed) fadeImage.color = new Color(1, 1, 1, alpha);
    }

    // The hint movies have no code: the lost battle adds them at once, and they never uncover a white cover.
    void Complete(int code)
    {
        switch (code)
        {
            case FadeCodes.GameOver: SceneManager.LoadScene(FadeCodes.GameOver, LoadSceneMode.Additive); break;
            case FadeCodes.OnlineResult: Invoke(nameof(LoadOnlineEnd), 2f); break;
            case FadeCodes.EndlessResult: SceneManager.LoadScene("EndLessEndScene", LoadSceneMode.Additive); break;
            case FadeCodes.GameOverAfterEnding: SceneManager.LoadScene("EndScene", LoadSceneMode.Additive); break;
            default: SceneManager.LoadScene(code); break;
        }
    }

    /// <summary>Loads the build index held in <see cref="nextScene"/> alone (the delayed end of <see cref="FadeCodes.OnlineResult"/>).</summary>
    public void LoadOnlineEnd() => SceneManager.LoadScene(nextScene);
}
