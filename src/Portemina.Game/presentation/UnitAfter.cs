using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>
/// A unit written after a figure the game sets in another label ("0.35" + " s"): shown while the figure is, so an
/// empty figure leaves no unit behind.
/// </summary>
public sealed class UnitAfter : Component
{
    public Text? figure, unit;
    public string text = "";

    protected override void LateUpdate()
    {
        if (unit != null) unit.text = figure is { text.Length: > 0 } ? text : "";
    }
}
