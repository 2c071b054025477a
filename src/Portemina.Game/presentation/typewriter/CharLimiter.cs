using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>A label effect that shows only the first N letters (−1: no limit; any other negative value: none).</summary>
public sealed class CharLimiter : Component
{
    public int m_NumberOfLetters = -1;
    string? _drawn;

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

    protected override void OnEnable() => Redraw();
    protected override void OnDisable() => Redraw();

    // The label is redrawn whenever its text changes; the effect applies then too.
    protected override void LateUpdate()
    {
        if (GetComponent<Text>() is { } t && !ReferenceEquals(t.text, _drawn)) Redraw();
    }

    public void Redraw()
    {
        if (GetComponent<Text>() is not { } label) return;
        _drawn = label.text;
        label.maxVisibleCharacters = !isActiveAndEnabled || m_NumberOfLetters == -1 ? -1 : Math.Max(0, m_NumberOfLetters);
    }
}
