namespace Portemina.Runtime.Tests;

/// <summary>Which keys work each control, by default and once the player has bound its own.</summary>
public class ControlMapTests
{
    // what every key the game has ever heard did before any control could be bound: a replay recorded then means the same
    [Theory]
    [InlineData("Left", "Left", NavigationCommand.Left)]
    [InlineData("A", "Left", NavigationCommand.Left)]
    [InlineData("Down", "Down", NavigationCommand.Down)]
    [InlineData("S", "Down", NavigationCommand.Down)]
    [InlineData("Right", "Right", NavigationCommand.Right)]
    [InlineData("D", "Right", NavigationCommand.Right)]
    [InlineData("Up", "", NavigationCommand.Up)]
    [InlineData("W", "", NavigationCommand.Up)]
    [InlineData("Enter", "", NavigationCommand.Submit)]
    [InlineData("Space", "Jump Space", NavigationCommand.Submit)]
    [InlineData("Escape", "Pause Escape", NavigationCommand.Cancel)]
    [InlineData("Tab", "", NavigationCommand.Next)]
    [InlineData("ShiftTab", "", NavigationCommand.Previous)]
    [InlineData("P", "Pan", NavigationCommand.None)]
    [InlineData("T", "Horn", NavigationCommand.None)]
    [InlineData("PadSouth", "Down", NavigationCommand.Submit)]
    [InlineData("PadEast", "Right Escape", NavigationCommand.Cancel)]
    [InlineData("PadWest", "Left", NavigationCommand.None)]
    [InlineData("PadNorth", "Jump", NavigationCommand.None)]
    [InlineData("PadLeftShoulder", "Pan", NavigationCommand.Previous)]
    [InlineData("PadRightShoulder", "Horn", NavigationCommand.Next)]
    [InlineData("PadStart", "Pause", NavigationCommand.None)]
    [InlineData("PadSelect", "Escape", NavigationCommand.Cancel)]
    [InlineData("PadUp", "", NavigationCommand.Up)]
    [InlineData("Backspace", "Backspace", NavigationCommand.None)]
    [InlineData("J", "J", NavigationCommand.None)]
    public void The_default_keys_mean_what_they_always_did(string key, string shortcuts, NavigationCommand command)
    {
        var (s, c) = new ControlMap().Meaning(key);
        Assert.Equal((shortcuts, command), (string.Join(' ', s), c));
    }

    static (string, NavigationCommand) Said(ControlMap map, string key) => (string.Join(' ', map.Meaning(key).shortcuts), map.Meaning(key).command);

    [Fact]
    public void A_bound_key_works_its_control_and_leaves_the_others_of_its_group()
    {
        var map = new ControlMap();
        map.Bind(ControlMap.Jump, "J");
        map.Bind(ControlMap.Pan, "Space");
        map.Bind(ControlMap.Back, "PadNorth");

        Assert.Equal(["Jump"], map.Meaning("J").shortcuts);
        // Space left the jump for the punch, and keeps its menu meanings
        Assert.Equal(("Pan Space", NavigationCommand.Submit), Said(map, "Space"));
        Assert.Equal(["J", "PadNorth"], map.KeysOf(ControlMap.Jump));
        Assert.Equal(["Space", "PadLeftShoulder"], map.KeysOf(ControlMap.Pan));
        // a menu key shares a battle key: both meanings
        Assert.Equal(("Jump Escape", NavigationCommand.Cancel), Said(map, "PadNorth"));
        Assert.Equal(["Escape", "PadNorth"], map.KeysOf(ControlMap.Back));
        Assert.Equal(("J", "Ⓨ", "Space", "LB"), (map.LabelOf(ControlMap.Jump, InputDevice.Keyboard), map.LabelOf(ControlMap.Jump, InputDevice.Gamepad),
            map.LabelOf(ControlMap.Pan, InputDevice.Keyboard), map.LabelOf(ControlMap.Pan, InputDevice.Gamepad)));
        // a control whose only key went to another is told as having none
        map.Bind(ControlMap.Horn, "J");
        Assert.Equal("—", map.LabelOf(ControlMap.Jump, InputDevice.Keyboard));
    }

    [Fact]
    public void The_players_controls_are_saved_in_one_line_and_read_back_and_reset()
    {
        var map = new ControlMap();
        Assert.Equal("", map.Save());
        map.Bind(ControlMap.Left, "J");
        map.Bind(ControlMap.Left, "PadLeftShoulder");
        var again = ControlMap.Load(map.Save());
        Assert.Equal(["J", "PadLeftShoulder"], again.KeysOf(ControlMap.Left));
        Assert.Equal(map.Save(), again.Save());
        // the shoulder left the punch when it went to the left lane
        Assert.Equal(["P"], again.KeysOf(ControlMap.Pan));
        again.ResetToDefaults();
        Assert.True(again.IsDefault);
        Assert.Equal("← A", again.LabelOf(ControlMap.Left, InputDevice.Keyboard));
    }

    [Theory]
    [InlineData("nonsense")]
    [InlineData("Nobody=J;;=;Left")]
    [InlineData("Left=A B C D E F G H I J K")]
    public void A_damaged_line_keeps_the_defaults_for_what_it_does_not_say_well(string saved)
    {
        var map = ControlMap.Load(saved);
        Assert.Equal(["Left"], map.Meaning("A").shortcuts);
        Assert.Equal(["Jump", "Space"], map.Meaning("Space").shortcuts);
    }
}
