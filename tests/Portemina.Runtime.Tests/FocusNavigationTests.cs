/*
 * Checks how the keyboard and gamepad move a focus ring between touch targets and press them. Each
 * test builds its targets into an empty screen, sends keys through the game, and then reads the
 * focused name, the shown ring or the log of handler calls. Focus and ring are separate: the focus
 * can be remembered while the ring is hidden, and the first navigation key after that only shows
 * the ring. The later tests cover text fields, sliders and bound keys, which take some keys for
 * themselves.
 */
using Portemina.Runtime.Tests.Support;

namespace Portemina.Runtime.Tests;

public sealed class FocusNavigationTests : IDisposable
{
    readonly TestGame _t = new(("Screen", null, (_, _) => { }));
    /// <summary>
    /// The targets write their handler calls here as "name.down", "name.up" and "name.click", so an
    /// empty log means nothing was pressed.
    /// </summary>
    readonly List<string> _log = new();

    public FocusNavigationTests() => _t.Load("Screen");
    public void Dispose() => _t.Dispose();

    string? Focused => _t.Game.Focused?.name;

    /// <summary>
    /// The target the ring is drawn on, or null while the ring is hidden. Focused can still name a
    /// target then.
    /// </summary>
    SceneObject? Ring
    {
        get
        {
            using var _ = _t.World.MakeCurrent();
            return _t.World.Input.Navigator.Shown;
        }
    }

    /// <summary>A 3 × 2 grid of touch targets: A B C on the top row, D E F below, and a wide G under them.</summary>
    SceneObject Grid()
    {
        return _t.Build(w =>
        {
            var canvas = Ui.Canvas(w, "Canvas", 0);
            // y grows upwards, so 400 is the top row. B is set 20 higher than its neighbours to
            // test that rows tolerate small differences.
            foreach (var (name, x, y) in new[] { ("A", -400f, 400f), ("B", 0f, 420f), ("C", 400f, 400f), ("D", -400f, 0f), ("E", 0f, 0f), ("F", 400f, 0f) })
                Ui.Target(w, name, canvas, x, y, 200, 150, _log);
            Ui.Target(w, "G", canvas, 100, -400, 900, 150, _log);
            return canvas;
        });
    }

    /// <summary>
    /// G spans x from -350 to 550, so it lies under all three columns. Going up from its middle at
    /// 100, E at 0 is nearer than F at 400.
    /// </summary>
    [Theory]
    [InlineData("E", "Left", "D")]
    [InlineData("E", "Up", "B")]     // B sits a little higher than A and C, still in E's column
    [InlineData("A", "Right", "B")]  // rows hold though B is not level with A
    [InlineData("D", "Down", "G")]
    [InlineData("G", "Up", "E")]     // the wide one goes up to what is above its middle
    [InlineData("C", "Right", "C")]  // nothing further: the focus stays
    [InlineData("A", "Up", "A")]
    public void Arrows_move_to_the_nearest_target_that_way(string from, string key, string to)
    {
        Grid();
        FocusOn(from);
        _t.Game.Key(key);
        Assert.Equal(to, Focused);
    }

    [Fact]
    public void Tab_goes_through_the_targets_in_reading_order_and_round_again_and_Shift_Tab_back()
    {
        Grid();
        var seen = new List<string?>();
        // Seven targets and nine presses, so the last two show the wrap from G back to A and B.
        for (int i = 0; i < 9; i++) { _t.Game.Key(InputKeys.Tab); seen.Add(Focused); }
        Assert.Equal(["A", "B", "C", "D", "E", "F", "G", "A", "B"], seen); // the first Tab only shows the ring
        // From B, the first step back reaches A and the second wraps to G.
        _t.Game.Keys(InputKeys.ShiftTab, InputKeys.ShiftTab);
        Assert.Equal("G", Focused);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("not interactable")]
    [InlineData("covered")]
    [InlineData("off screen")]
    public void What_a_touch_could_not_reach_is_never_focused(string state)
    {
        var canvas = _t.Build(w =>
        {
            var c = Ui.Canvas(w, "Canvas", 0);
            Ui.Target(w, "First", c, 0, 400, 300, 150, _log);
            // Second lies between the other two, so plain navigation would land on it if the state
            // under test did not rule it out.
            var b = Ui.Image(w, "Second", c, 0, 0, 300, 150).AddComponent<Button>();
            Ui.Target(w, "Third", c, 0, -400, 300, 150, _log);
            switch (state)
            {
                case "hidden": b.gameObject.SetActive(false); break;
                case "not interactable": b.interactable = false; break;
                // Added after Second and larger on both axes, so it lies on top and takes the
                // touches. It is a plain image, not a target.
                case "covered": Ui.Image(w, "Cover", c, 0, 0, 400, 200); break;
                case "off screen": b.gameObject.anchoredPosition = new System.Numerics.Vector2(2000, 0); break;
            }
            return c;
        });
        var seen = new HashSet<string?>();
        // Down and Tab choose their targets differently, so both are tried in turn, often enough
        // to go round.
        for (int i = 0; i < 6; i++) { _t.Game.Key(InputKeys.Down); seen.Add(Focused); _t.Game.Key(InputKeys.Tab); seen.Add(Focused); }
        // Set equality works both ways: Second must not turn up, and the other two must both be
        // reached.
        Assert.Equal(new HashSet<string?> { "First", "Third" }, seen);
    }

    [Fact]
    public void Enter_presses_the_focused_target_through_the_handlers_a_touch_reaches()
    {
        Grid();
        FocusOn("E");
        _log.Clear();
        _t.Game.Key(InputKeys.Enter);
        // The key gives the same three calls in the same order as a finger, so a target needs no
        // separate handling for keys.
        Assert.Equal(["E.down", "E.up", "E.click"], _log);
    }

    [Fact]
    public void A_dialog_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        SceneObject dialog = null!;
        _t.Build(w =>
        {
            var screen = Ui.Canvas(w, "Screen", 0);
            Ui.Target(w, "Left", screen, -300, 0, 200, 150, _log);
            Ui.Target(w, "Open", screen, 300, 0, 200, 150, _log);
            // The higher canvas order puts the dialog above the screen's targets, and its
            // full-size image blocks them.
            var top = Ui.Canvas(w, "DialogCanvas", 10);
            dialog = Ui.Image(w, "Dialog", top, 0, 0, 1242, 2688); // blocks what is under it
            Ui.Target(w, "Yes", dialog, -200, -300, 200, 150, _log);
            Ui.Target(w, "No", dialog, 200, -300, 200, 150, _log);
            dialog.SetActive(false);
            return top;
        });
        FocusOn("Open");

        // Build serves here only to run the change inside the world; the 0 is a dummy result. No
        // key follows, so the focus must move by itself.
        _t.Build(_ => { dialog.SetActive(true); return 0; });
        Assert.Equal("Yes", Focused);
        _t.Game.Key(InputKeys.Right);
        Assert.Equal("No", Focused);

        _t.Build(_ => { dialog.SetActive(false); return 0; });
        // The focus returns to the target that had it before the dialog, not to Left, which comes
        // first in reading order.
        Assert.Equal("Open", Focused);
        _t.Game.Key(InputKeys.Left);
        Assert.Equal("Left", Focused);
    }

    [Fact]
    public void The_ring_shows_after_a_key_and_a_touch_hides_it_and_the_first_key_after_only_shows_it()
    {
        Grid();
        Assert.Null(Ring);
        // Down does not move here: with the ring hidden, the first key only shows it on A. The
        // next key moves.
        _t.Game.Key(InputKeys.Down);
        Assert.Equal("A", Ring?.name);
        _t.Game.Key(InputKeys.Right);
        Assert.Equal("B", Focused);

        _t.Game.TapPoint(Ui.At(400, 0)); // F, by touch
        Assert.Null(Ring);
        // Touching F did not move the focus, so the ring comes back on B. Had this key moved as
        // well, it would be on C.
        _t.Game.Key(InputKeys.Right);
        Assert.Equal("B", Ring?.name);
    }

    [Fact]
    public void A_preferred_target_takes_the_focus_first_and_a_manual_one_never_by_itself()
    {
        _t.Build(w =>
        {
            var c = Ui.Canvas(w, "Canvas", 0);
            Ui.Target(w, "Manual", c, 0, 600, 300, 150, _log).AddComponent<NoAutoFocus>();
            Ui.Target(w, "Other", c, 0, 300, 300, 150, _log);
            Ui.Target(w, "Main", c, 0, 0, 300, 150, _log).AddComponent<DefaultFocus>();
            return c;
        });
        // Enter as the very first key presses Main at once, although Manual and Other stand above
        // it.
        _t.Game.Key(InputKeys.Enter);
        Assert.Equal(["Main.down", "Main.up", "Main.click"], _log);
        // From Main at 0, the first Up reaches Other at 300 and the second Manual at 600.
        _t.Game.Keys(InputKeys.Up, InputKeys.Up);
        Assert.Equal("Manual", Focused); // reached by moving there
    }

    [Fact]
    public void Where_only_manual_targets_are_shown_only_Tab_puts_the_focus_on_one()
    {
        _t.Build(w =>
        {
            var c = Ui.Canvas(w, "Canvas", 0);
            Ui.Target(w, "Pause", c, 500, 1200, 140, 140, _log).AddComponent<NoAutoFocus>();
            Ui.Target(w, "Lane", c, 0, -1100, 300, 260, _log).AddComponent<NoAutoFocus>();
            return c;
        });
        // Neither arrows nor press keys may pick a manual target, so nothing is logged and no ring
        // appears.
        _t.Game.Keys(InputKeys.Down, InputKeys.Left, InputKeys.Enter, InputKeys.PadSouth);
        Assert.Empty(_log);
        Assert.Null(Ring);
        // Going backwards with no focus starts from the end of the reading order, which is Lane at
        // the bottom.
        _t.Game.Key(InputKeys.ShiftTab);
        Assert.Equal("Lane", Focused);
        // Once a manual target has the focus, arrows and Enter work as usual, and Pause is reached
        // though it is not in Lane's column.
        _t.Game.Keys(InputKeys.Up, InputKeys.Enter);
        Assert.Equal(["Pause.down", "Pause.up", "Pause.click"], _log);
    }

    [Fact]
    public void A_field_reached_by_the_keys_takes_typing_until_Enter_and_letters_do_not_move_the_focus()
    {
        InputField field = null!;
        _t.Build(w =>
        {
            var c = Ui.Canvas(w, "Canvas", 0);
            field = Ui.Image(w, "Name", c, 0, 300, 600, 120).AddComponent<InputField>();
            Ui.Target(w, "Below", c, 0, 0, 300, 150, _log);
            return c;
        });
        // Down shows the ring on the field and Enter starts the edit; focus alone does not take
        // typing.
        _t.Game.Keys(InputKeys.Down, InputKeys.Enter);
        Assert.Same(field, _t.World.Input.FocusedField);

        _t.World.Input.TextTyped("ポルテ");
        _t.Game.Keys(InputKeys.Down, InputKeys.Left, InputKeys.Space); // what W, A and the space bar also send while typing
        _t.World.Input.TextTyped("mina");
        _t.Game.Keys(InputKeys.Backspace);
        // The three keys left no trace in the text, and Backspace took the last letter of "mina".
        Assert.Equal("ポルテmin", field.text);
        Assert.Equal("Name", Focused);

        _t.Game.Key(InputKeys.Enter); // ends the edit, presses nothing
        Assert.Null(_t.World.Input.FocusedField);
        _t.Game.Key(InputKeys.Down);
        Assert.Equal("Below", Focused);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Tab and the gamepad's Down end the edit and also move on to Below, while Escape only ends it
    /// and leaves the focus on the field.
    /// </summary>
    [Theory]
    [InlineData(InputKeys.Tab, "Below")]
    [InlineData(InputKeys.PadDown, "Below")]  // a gamepad cannot type: any of its buttons ends the edit and acts
    [InlineData(InputKeys.Escape, "Name")]
    public void Leaving_a_field_with_a_key(string key, string focusAfter)
    {
        _t.Build(w =>
        {
            var c = Ui.Canvas(w, "Canvas", 0);
            Ui.Image(w, "Name", c, 0, 300, 600, 120).AddComponent<InputField>();
            Ui.Target(w, "Below", c, 0, 0, 300, 150, _log);
            return c;
        });
        _t.Game.Keys(InputKeys.Down, InputKeys.Enter, key);
        Assert.Null(_t.World.Input.FocusedField);
        Assert.Equal(focusAfter, Focused);
    }

    [Fact]
    public void Left_and_Right_set_a_focused_slider_and_Enter_leaves_it_as_it_is()
    {
        Slider slider = null!;
        _t.Build(w =>
        {
            var c = Ui.Canvas(w, "Canvas", 0);
            slider = Ui.Image(w, "Volume", c, 0, 0, 800, 80).AddComponent<Slider>();
            slider.minValue = -80; slider.maxValue = 20;
            slider.SetValueWithoutNotify(0);
            return c;
        });
        // Down only shows the ring on the slider. Two steps right and one left then make 0 + 10 +
        // 10 - 10 = 10, so a step is a tenth of the range of 100. Enter changes nothing.
        _t.Game.Keys(InputKeys.Down, InputKeys.Right, InputKeys.Right, InputKeys.Left, InputKeys.Enter);
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void A_bound_button_takes_its_key_before_the_ring_and_gamepad_buttons_fall_back_to_navigation()
    {
        Grid();
        // Binds the right arrow to F, which is neither focused nor next to D, so a press of F can
        // only come from the shortcut.
        _t.Build(w => { w.Find("F")!.AddComponent(new KeyShortcut { key = InputKeys.Right }); return 0; });
        FocusOn("D");
        _log.Clear();
        _t.Game.Key(InputKeys.PadRight); // "Right" is bound: F is pressed, the ring stays
        Assert.Equal(["F.down", "F.up", "F.click"], _log);
        Assert.Equal("D", Focused);
        Assert.Equal(InputDevice.Gamepad, _t.World.Input.LastDevice);

        _log.Clear();
        // The shoulder button goes to the next target in reading order, from D to E, and the south
        // button presses it.
        _t.Game.Keys(InputKeys.PadRightShoulder, InputKeys.PadSouth); // next, then press
        Assert.Equal(["E.down", "E.up", "E.click"], _log);
        _t.Game.Key(InputKeys.Tab);
        Assert.Equal(InputDevice.Keyboard, _t.World.Input.LastDevice);
    }

    /// <summary>
    /// Tabs until the named target has the focus. With the ring hidden, the first Tab only shows it
    /// where the focus already is, so that press is made apart from the loop. The limit of 20 ends
    /// the search for a name that cannot be reached, and the assertion then fails.
    /// </summary>
    void FocusOn(string name)
    {
        if (Ring == null) _t.Game.Key(InputKeys.Tab);
        for (int i = 0; i < 20 && Focused != name; i++) _t.Game.Key(InputKeys.Tab);
        Assert.Equal(name, Focused);
    }
}
