using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>A label effect that shows only the first N letters (−1: no limit; any other negative value: none).</summary>
public sealed class CharLimiter : LabelEffect
{
    public int m_NumberOfLetters = -1;

    /// <summary>Sets the number of letters and redraws the label.</summary>
    public int NumberOfLetters
    {
        get => m_NumberOfLetters;
        set
        {
            m_NumberOfLetters = value;
            Redraw();
        }
    }

    protected override void Apply(Text label) =>
        label.maxVisibleCharacters = !isActiveAndEnabled || m_NumberOfLetters == -1 ? -1 : Math.Max(0, m_NumberOfLetters);
}
