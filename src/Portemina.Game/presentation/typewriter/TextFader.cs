/*
 * Drives a limiter and a fader on its own object, adding them if absent. Each frame it limits the
 * label to the letters up to the current one and raises that letter's alpha with the elapsed time,
 * moving on once it is opaque. The letter index and timer survive disabling, so a re-enabled fade
 * resumes unless StartOnEnable or PerformAnimation resets them.
 */
using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>Fades the letters of its label in one after another, 0.1 s each; spaces take no time.</summary>
public sealed class TextFader : Component
{
    public bool IgnoreWhiteSpaces = true;
    public bool StartOnEnable;
    public float CharFadeDuration = 0.1f;
    public CharLimiter? CharLimiter;
    public CharFader? CharFader;
    public Text? text;
    public int currentLetterIndex;
    public float currentCharFadeTime;

    protected override void OnEnable()
    {
        text = GetComponent<Text>();
        CharLimiter = GetComponent<CharLimiter>() ?? gameObject.AddComponent(new CharLimiter());
        CharFader = GetComponent<CharFader>() ?? gameObject.AddComponent(new CharFader());
        CharLimiter.enabled = true;
        CharFader.enabled = true;
        if (StartOnEnable) PerformAnimation();
    }

    /// <summary>Restarts the fade from the first letter.</summary>
    public void PerformAnimation()
    {
        currentLetterIndex = 0;
        currentCharFadeTime = 0;
    }

    protected override void Update()
    {
        if (text == null || CharLimiter == null || CharFader == null) return;
        var letters = text.PlainText;
        if (IgnoreWhiteSpaces)
        {
            while (currentLetterIndex < letters.Length && letters[currentLetterIndex] == ' ') currentLetterIndex++;
            if (currentLetterIndex >= letters.Length) return;
        }
        CharLimiter.NumberOfLetters = currentLetterIndex + 1;
        currentCharFadeTime += Time.deltaTime;
        // At 0.1 s a letter, 0.05 s gives r = 0.5 and alpha 127. Time left over at completion is
        // dropped, so at most one letter finishes per frame.
        float r = currentCharFadeTime / CharFadeDuration;
        if (r < 1f) CharFader.SetCharAlpha(currentLetterIndex, (byte)(r * 255));
        else
        {
            CharFader.SetCharAlpha(currentLetterIndex, 255);
            currentLetterIndex++;
            currentCharFadeTime = 0;
        }
    }

    // At the label's next redraw it shows no letters.
    protected override void OnDisable()
    {
        // Written to the field because the property would redraw at once. The limiter clamps -5 to
        // 0 letters, whereas -1 would lift the limit.
        if (CharLimiter != null) CharLimiter.m_NumberOfLetters = -5;
    }
}
