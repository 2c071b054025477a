using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>Fades a single image in or out by a fixed step per frame (0.02: a full fade takes 50 frames).</summary>
public sealed class FedeController : Component
{
    public float fadeSpeed = 0.02f;
    public float red, green, blue, alfa;
    public bool isFadeIn, isFadeOut;
    public Image? fadeImage;
    // fifty steps of 0.02 land a hair short of 0 or 1 in single precision; a full fade still takes 50 frames
    const float Rounding = 1e-4f;

    protected override void Start()
    {
        fadeImage ??= GetComponent<Image>();
        if (fadeImage == null) return;
        (red, green, blue, alfa) = (fadeImage.color.r, fadeImage.color.g, fadeImage.color.b, fadeImage.color.a);
    }

    protected override void Update()
    {
        if (isFadeIn) StartFadeIn();
        if (isFadeOut) StartFadeOut();
    }

    public void StartFadeIn()
    {
        alfa -= fadeSpeed;
        SetAlpha();
        if (alfa <= Rounding)
        {
            isFadeIn = false;
            if (fadeImage != null) fadeImage.enabled = false;
        }
    }

    public void StartFadeOut()
    {
        if (fadeImage != null) fadeImage.enabled = true;
        alfa += fadeSpeed;
        SetAlpha();
        if (alfa >= 1 - Rounding) isFadeOut = false;
    }

    public void SetAlpha()
    {
        if (fadeImage != null) fadeImage.color = new Color(red, green, blue, alfa);
    }
}
