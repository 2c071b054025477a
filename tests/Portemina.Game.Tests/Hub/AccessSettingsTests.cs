using Portemina.Game.Hub;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Hub;

/// <summary>The settings' ways to play: chosen on the home screen, kept in the progress, in force at the next start.</summary>
public sealed class AccessSettingsTests
{
    static T Do<T>(TempGame t, Func<T> f)
    {
        using (t.World.MakeCurrent()) return f();
    }

    static void Press(TempGame t, string button) =>
        Do(t, () => { t.World.FindIncludingInactive(button)!.GetComponent<Button>()!.onClick.Invoke(); return 0; });

    static string Caption(TempGame t, string button) => t.World.FindIncludingInactive(button)!.Find("Face/Text")!.GetComponent<Text>()!.text;

    [Fact]
    public void A_control_bound_in_the_settings_is_saved_and_in_force_at_the_next_start()
    {
        using var t = new TempGame("MainScene", "en_US", offline: true);
        t.Game.StepFrames(5);
        Do(t, () => { t.World.FindIncludingInactive("ControlsPanel")!.SetActive(true); return 0; });
        t.Game.StepFrames(1);

        // Esc gives the wait up and binds nothing
        Press(t, "KeysJump");
        t.Game.Key(InputKeys.Escape);
        t.Game.StepFrames(1);
        Assert.Equal("Space", Do(t, () => Caption(t, "KeysJump")));

        Press(t, "KeysJump");
        t.Game.Key("J");
        Press(t, "ButtonsPause");
        t.Game.Key("J"); // a key is not a gamepad button: still waiting
        t.Game.Key(InputKeys.PadSelect);
        t.Game.StepFrames(1);
        Assert.Equal(("J", "SELECT"), Do(t, () => (Caption(t, "KeysJump"),
            Caption(t, "ButtonsPause"))));
        Assert.Equal("“Pause” is now SELECT.", Do(t, () => t.World.FindIncludingInactive("ControlsStatus")!.GetComponent<Text>()!.text));

        var again = new ProgressStore(Path.Combine(t.DataPath, "progress.json"), _ => { });
        var next = ControlMap.Load(again.GetString(AccessSettings.ControlsKey));
        Assert.Equal(["J", "PadNorth"], next.KeysOf(ControlMap.Jump));
        Assert.Equal(["Escape", "PadSelect"], next.KeysOf(ControlMap.Pause));

        Press(t, "ButtonControlsReset");
        Assert.True(Do(t, () => t.World.Input.Controls.IsDefault));
        Assert.Equal("", new ProgressStore(Path.Combine(t.DataPath, "progress.json"), _ => { }).GetString(AccessSettings.ControlsKey));
    }

    /// <summary>Whether a setting is in force in a world, by what it changes there.</summary>
    static bool InForce(GameWorld world, string key) => key switch
    {
        AccessSettings.LessMotionKey => world.LessMotion,
        AccessSettings.LargerTextKey => world.TextFloor == AccessSettings.LargerTextFloor,
        Portemina.Game.Presentation.Palette.Key => Portemina.Game.Presentation.Palette.LanePicture(world, "button_left") == "button_left_safe",
        _ => throw new ArgumentException(key),
    };

    [Theory]
    [InlineData(AccessSettings.LessMotionKey)]
    [InlineData(AccessSettings.LargerTextKey)]
    [InlineData(Portemina.Game.Presentation.Palette.Key)]
    public void A_switch_is_kept_and_in_force_at_once_and_at_the_next_start(string key)
    {
        byte[] kept;
        using (var t = new TempGame("MainScene", "en_US", offline: true))
        {
            t.Game.StepFrames(5);
            Assert.False(Do(t, () => InForce(t.World, key)));
            Do(t, () => { t.World.FindIncludingInactive("AccessibilityPanel")!.SetActive(true); return 0; });
            t.Game.StepFrames(1);
            Press(t, "Switch" + key);
            Assert.True(Do(t, () => InForce(t.World, key)));
            Assert.EndsWith(": On", Caption(t, "Switch" + key), StringComparison.Ordinal);
            string file = Path.Combine(t.DataPath, "progress.json");
            Assert.Equal(1, new ProgressStore(file, _ => { }).GetInt(key));
            kept = File.ReadAllBytes(file);
        }
        using var next = new TempGame("MainScene", "en_US", offline: true, seedStore: path => File.WriteAllBytes(path, kept));
        Assert.True(Do(next, () => InForce(next.World, key)));
    }
}
