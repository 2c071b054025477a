using Portemina.Game.Hub;
using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>Wires the title's start button to the ad controller's start action (`ShowAd`).</summary>
public static class TitleStart
{
    public static void Wire(SceneObject holder, Button button)
    {
        var showAd = holder.AddComponent(new ShowAd { ButtonStart = button.gameObject });
        button.onDown.AddListener(showAd.OnButtonStart);
        button.onClick.AddListener(showAd.Transtion);
    }
}
