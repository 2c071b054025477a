using Portemina.Game.Hub;
using Portemina.Game.Presentation;

namespace Portemina.Game.Data;

/// <summary>What players read as each outfit's name, by language; the roster's own names stay the keys and paths.</summary>
public static class CharacterNames
{
    /// <summary>The outfit's name in the interface language; a name outside the roster is shown as it is.</summary>
    public static string Display(string name) =>
        ShopSceneManager.chNames.Contains(name) ? GameText.Get("character." + name) : name;
}
