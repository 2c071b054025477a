using Portemina.Game.Presentation;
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
    /// <summary>1: the movies' cameras hold still.</summary>
    public const string LessMotionKey = "lessMotion";
    /// <summary>1: no text is drawn under <see cref="LargerTextFloor"/>.</summary>
    public const string LargerTextKey = "largerText";
    /// <summary>
    /// The smallest text with larger text on, in canvas units: the screens' smallest labels (38) drawn a third larger,
    /// and every label under that size raised to it, in any window (the smallest window the game opens draws them
    /// about so large anyway, and every screen is made to take it).
    /// </summary>
    public const float LargerTextFloor = 50;

    /// <summary>The on/off settings, in the order the dialog lists them, with the strings' name of each.</summary>
    public static readonly IReadOnlyList<(string key, string text)> Switches =
    [
        (Palette.Key, "access.colour_safe"),
        (LargerTextKey, "access.larger_text"),
        (LessMotionKey, "access.less_motion"),
    ];

    /// <summary>Puts the stored settings in force in a world.</summary>
    public static void Apply(GameWorld world)
    {
        world.Input.Controls = ControlMap.Load(world.Store.GetString(ControlsKey));
        world.LessMotion = IsOn(world.Store, LessMotionKey);
        world.TextFloor = IsOn(world.Store, LargerTextKey) ? LargerTextFloor : 0;
    }

    public static bool IsOn(ProgressStore store, string key) => store.GetInt(key) == 1;

    /// <summary>Turns a setting on or off, keeps it, and puts it in force.</summary>
    public static void Set(GameWorld world, string key, bool on)
    {
        world.Store.SetInt(key, on ? 1 : 0);
        world.Store.Save();
        Apply(world);
    }

    /// <summary>Keeps the world's controls as the player's own (nothing is kept while they are the defaults).</summary>
    public static void SaveControls(GameWorld world)
    {
        world.Store.SetString(ControlsKey, world.Input.Controls.Save());
        world.Store.Save();
    }
}

/// <summary>A button that turns one of the settings on or off, its caption saying which it is.</summary>
public sealed class SettingSwitch : Component
{
    public string key = "", text = "";
    public Text? caption;

    protected override void OnEnable() => Show();

    public void Flip()
    {
        AccessSettings.Set(World, key, !AccessSettings.IsOn(World.Store, key));
        Show();
    }

    void Show()
    {
        if (caption != null)
            caption.text = GameText.Format("access.switch", ("setting", GameText.Get(text)),
                ("state", GameText.Get(AccessSettings.IsOn(World.Store, key) ? "access.on" : "access.off")));
    }
}
