/*
 * Turns button clicks into scene loads: a short name such as "Room" becomes "Scenes/RoomScene",
 * while the online handler sends an attribution event first.
 */
using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>Scene-change button handlers.</summary>
public sealed class TransitionMain : Component
{
    public void Transition(string sceneName) => SceneManager.LoadScene("Scenes/" + sceneName + "Scene");

    public void TransitionOnline()
    {
        GameContext.Current.Services.Attribution.Send("EnterOnlineRoom");
        SceneManager.LoadScene("RoomScene");
    }
}
