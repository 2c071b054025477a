using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>The login bonus panel: closing it pays the day's 500 coins.</summary>
public sealed class LoginScript : Component
{
    public const int Bonus = 500;

    public void OFFLoginButton()
    {
        if (!gameObject.activeInHierarchy) return;
        HubLinks.Coins += Bonus;
        gameObject.SetActive(false);
    }
}
