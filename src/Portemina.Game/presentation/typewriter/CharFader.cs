/*
 * Gives the label an opacity array in which one letter takes the set alpha and the others stay
 * opaque, rebuilt on each redraw.
 */
using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>A label effect that sets the opacity of one letter (index −1: none).</summary>
public sealed class CharFader : LabelEffect
{
    public int charIndex = -1;
    public byte alpha = 255;

    public void SetCharAlpha(int charIndex, byte alpha)
    {
        this.charIndex = charIndex;
        this.alpha = alpha;
        Redraw();
    }

    protected override void Apply(Text label)
    {
        int length = label.PlainText.Length;
        if (!isActiveAndEnabled || charIndex < 0 || charIndex >= length)
        {
            // Also reached when the text has become shorter than the index, which would otherwise
            // overrun the array.
            label.characterAlpha = null;
            return;
        }
        var opacity = new float[length];
        Array.Fill(opacity, 1f);
        opacity[charIndex] = alpha / 255f;
        label.characterAlpha = opacity;
    }
}
