using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>
/// Shows that a text field is taking typing: its rim lights up and a caret blinks after the typed text. The caret is
/// a second label over the field's own, the typed text in it written in clear ink, so it stands where the text ends.
/// </summary>
public sealed class TypingCaret : Component
{
    public InputField? field;
    /// <summary>The label over the field's text that draws the caret, and the field's rim.</summary>
    public Text? caret;
    public Image? rim;
    public Color idleRim = Color.black, typingRim = new(0.95f, 0.55f, 0.2f);

    const string Clear = "<color=#00000000>";

    protected override void LateUpdate()
    {
        bool typing = field is { isFocused: true };
        if (rim != null) rim.color = typing ? typingRim : idleRim;
        if (caret == null) return;
        if (!typing || field == null)
        {
            caret.text = "";
            return;
        }
        // a clear bar before the text as wide as the caret after it keeps the centred text where the field shows it
        bool on = World.Time.frameCount / 30 % 2 == 0;
        caret.text = Clear + "|" + RichText.Escape(field.text) + "</color>" + (on ? "|" : Clear + "|</color>");
    }
}
