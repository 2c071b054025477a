using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>
/// A message box that reveals a sentence letter by letter and steps through its sentences on each push.
/// Timing is the running time of the program, so a pause of the game does not hold it.
/// </summary>
public abstract class Typewriter : Component
{
    public string[] sentences = Array.Empty<string>();
    public Text? uiText;
    public float intervalForCharDisplay = 0.05f;
    public int currentSentenceNum;
    public string currentSentence = "";
    public float timeUntilDisplay;
    public float timeBeganDisplay = 1f;
    public int lastUpdateCharCount = -1;

    float Now => World.Time.unscaledTime;

    /// <summary>One frame of the typewriter; <paramref name="_IsPush"/> is a push since the last frame.</summary>
    public void TextUpdate(bool _IsPush)
    {
        if (IsDisplayComplete())
        {
            if (currentSentenceNum < sentences.Length && _IsPush) SetNextSentence();
            else if (currentSentenceNum >= sentences.Length) currentSentenceNum = 0;
        }
        else if (_IsPush) timeUntilDisplay = 0;

        int length = currentSentence.Length;
        int shown = timeUntilDisplay <= 0 ? length
            : (int)(Math.Clamp((Now - timeBeganDisplay) / timeUntilDisplay, 0f, 1f) * length);
        if (shown == lastUpdateCharCount) return;
        if (uiText != null) uiText.text = currentSentence[..shown];
        lastUpdateCharCount = shown;
    }

    /// <summary>Starts the next sentence (the first again once the index has run past the end).</summary>
    public void SetNextSentence()
    {
        if (sentences.Length == 0) return;
        if (currentSentenceNum >= sentences.Length || currentSentenceNum < 0) currentSentenceNum = 0;
        currentSentence = sentences[currentSentenceNum] ?? "";
        timeUntilDisplay = intervalForCharDisplay * currentSentence.Length;
        timeBeganDisplay = Now;
        lastUpdateCharCount = 0;
        currentSentenceNum += 1;
    }

    public bool IsDisplayComplete() => Now > timeBeganDisplay + timeUntilDisplay;

    /// <summary>Blanks the box at the next frame; the next sentence follows the blanked one.</summary>
    public void OffStageMessage() => currentSentence = "";
}
