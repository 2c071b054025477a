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
}
