using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>
/// Keeps the shown buttons of a row side by side and the row centred on its object, so a button that a screen hides
/// (the share once the continue is spent) leaves no gap.
/// </summary>
public sealed class ButtonRow : Component
{
    /// <summary>Canvas units between two neighbours.</summary>
    public float gap = 40;

    protected override void Start() => Arrange();

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        float width = -gap;
        foreach (var c in gameObject.children)
            if (c.activeSelf) width += c.sizeDelta.X + gap;
        float x = -width / 2;
        foreach (var c in gameObject.children)
        {
            if (!c.activeSelf) continue;
            c.anchoredPosition = new Vector2(x + c.sizeDelta.X / 2, c.anchoredPosition.Y);
            x += c.sizeDelta.X + gap;
        }
    }
}
