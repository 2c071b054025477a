using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>
/// The player's ways to play, kept in the progress store (so a transfer takes them along) and put in force when a
/// game starts, a replay included (its store is the recorded one, so its keys mean what they meant).
/// </summary>
public static class AccessSettings
{
    /// <summary>The controls that differ from the defaults (<see cref="ControlMap.Save"/>).</summary>
    public const string ControlsKey = "controls";

    /// <summary>Puts the stored settings in force in a world.</summary>
    public static void Apply(GameWorld world)
    {
        world.Input.Controls = ControlMap.Load(world.Store.GetString(ControlsKey));
    }

    /// <summary>Keeps the world's controls as the player's own (nothing is kept while they are the defaults).</summary>
    public static void SaveControls(GameWorld world)
    {
        var saved = world.Input.Controls.Save();
        world.Store.SetString(ControlsKey, saved);
        world.Store.Save();
    }
}
