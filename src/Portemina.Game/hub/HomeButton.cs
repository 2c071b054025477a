using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>The way back to the home hub from other screens.</summary>
public sealed class HomeButton : Component
{
    public void ReturnHome() => SceneManager.LoadScene("Scenes/MainScene");
}
