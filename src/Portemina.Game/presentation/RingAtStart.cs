using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>Shows the focus ring as the screen starts, before any key (a touch hides it again, as everywhere).</summary>
public sealed class RingAtStart : Component
{
    protected override void Start() => World.Input.Navigator.ShowRing();
}
