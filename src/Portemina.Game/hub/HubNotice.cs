using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>A short notice over the screen, for a press that has nothing else to show; it hides itself again.</summary>
public sealed class HubNotice : Component
{
    public const float ShowSeconds = 2.5f;
    public Text? label;

    public void Show(string text)
    {
        if (label != null) label.text = text;
        gameObject.SetActive(true);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), ShowSeconds);
    }

    public void Hide() => gameObject.SetActive(false);
}
