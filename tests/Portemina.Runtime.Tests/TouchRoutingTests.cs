/*
 * Checks which object a touch, tap or key press reaches, and which button events follow from it.
 * Each test builds its objects on canvases in a fresh game with an empty scene, and listeners add
 * an entry to a list or a counter when called. Input then goes through the game or the world's
 * input, by point, object name or key. The lists are compared whole, so a wrong order or an event
 * on the wrong object fails as surely as a missing one.
 */
using System.Numerics;
using Portemina.Runtime.Tests.Support;

namespace Portemina.Runtime.Tests;

public sealed class TouchRoutingTests : IDisposable
{
    readonly TestGame _t = new(("Screen", null, (_, _) => { }));
    /// <summary>
    /// Targets in one test write here together, each under its own name, so a second receiver would
    /// show up as extra entries.
    /// </summary>
    readonly List<string> _log = new();

    public TouchRoutingTests() => _t.Load("Screen");
    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(0, 5, "B")]
    [InlineData(5, 0, "A")]  // A's canvas was made first but sorts higher
    [InlineData(3, 3, "B")]  // equal orders: the canvas made later is on top
    [InlineData(-10, 0, "B")]
    public void A_touch_reaches_only_the_target_on_the_highest_canvas(int orderA, int orderB, string winner)
    {
        // A spans -150 to 150 across and B -100 to 200, so the touch at (10, 10) lies on both and
        // only the canvas order can decide.
        _t.Build(w =>
        {
            Ui.Target(w, "A", Ui.Canvas(w, "CanvasA", orderA), 0, 0, 300, 300, _log);
            Ui.Target(w, "B", Ui.Canvas(w, "CanvasB", orderB), 50, 0, 300, 300, _log);
            // Build has to return something; the value is not used.
            return 0;
        });
        _t.Game.TapPoint(Ui.At(10, 10));
        Assert.Equal([winner + ".down", winner + ".up", winner + ".click"], _log);
    }

    [Theory]
    [InlineData(10, 10, "Later")]     // both cover the point: the later-drawn sibling wins
    [InlineData(-140, 0, "Earlier")]  // only the earlier one covers it
    [InlineData(220, 0, "Child")]     // a child is drawn above its parent
    [InlineData(500, 500, null)]      // nothing there
    public void Within_a_canvas_the_last_drawn_target_under_the_touch_wins(float x, float y, string? winner)
    {
        _t.Build(w =>
        {
            // Earlier spans -150 to 50 across and Later -50 to 150. Child is placed relative to
            // Later, so its centre is at 200 and it spans 150 to 250. The touch at 220 thus
            // reaches it although it lies outside its parent.
            var canvas = Ui.Canvas(w, "Canvas", 0);
            Ui.Target(w, "Earlier", canvas, -50, 0, 200, 200, _log);
            var later = Ui.Target(w, "Later", canvas, 50, 0, 200, 200, _log);
            var child = Ui.Target(w, "Child", later, 150, 0, 100, 100, _log);
            return child;
        });
        _t.Game.TapPoint(Ui.At(x, y));
        if (winner == null) Assert.Empty(_log);
        else Assert.Equal([winner + ".down", winner + ".up", winner + ".click"], _log);
    }

    [Theory]
    [InlineData("blocking", 0)]
    [InlineData("no-raycast", 1)]  // a picture that takes no touches does not block
    [InlineData("inactive", 1)]
    public void A_full_screen_image_on_a_high_canvas_swallows_touches_meant_for_a_button_below(string overlay, int clicks)
    {
        int clicked = 0;
        _t.Build(w =>
        {
            var buttonObj = Ui.Image(w, "Btn", Ui.Canvas(w, "Menu", 0), 0, -400, 400, 150);
            buttonObj.AddComponent<Button>().onClick.AddListener(() => clicked++);
            var fadeCanvas = Ui.Canvas(w, "Fade", 100);
            // The size of zero does not matter, as Stretch makes the image fill its canvas. It has
            // no listeners: being a raycast target is enough to block.
            var white = Ui.Image(w, "White", fadeCanvas, 0, 0, 0, 0, raycast: overlay != "no-raycast").Stretch();
            if (overlay == "inactive") white.SetActive(false);
            return 0;
        });
        // The tap names the button but is still routed like a touch at its place, otherwise the
        // blocking image could not stop it.
        _t.Game.Tap("Btn");
        Assert.Equal(clicks, clicked);
    }

    (Button button, List<string> events) MakeButtons()
    {
        return _t.Build(w =>
        {
            var canvas = Ui.Canvas(w, "Canvas", 0);
            var events = new List<string>();
            // Btn spans -100 to 100 both ways and Other is 400 to 600 high up, so (60, -60) is on
            // Btn, (0, 500) on Other and (0, -900) on neither.
            var b = Ui.Image(w, "Btn", canvas, 0, 0, 200, 200).AddComponent<Button>();
            b.onDown.AddListener(() => events.Add("down"));
            b.onUp.AddListener(() => events.Add("up"));
            b.onClick.AddListener(() => events.Add("click"));
            // Other writes to the same list, which shows that a release over it gives it no click
            // when the press began on Btn.
            var other = Ui.Image(w, "Other", canvas, 0, 500, 200, 200).AddComponent<Button>();
            other.onClick.AddListener(() => events.Add("other.click"));
            other.onDown.AddListener(() => events.Add("other.down"));
            return (b, events);
        });
    }

    [Theory]
    [InlineData(0, 0, true)]      // released over the same button
    [InlineData(60, -60, true)]   // anywhere on it
    [InlineData(0, 500, false)]   // released over another button
    [InlineData(0, -900, false)]  // released over nothing
    public void A_button_clicks_only_when_released_over_itself(float releaseX, float releaseY, bool clicks)
    {
        var (button, events) = MakeButtons();
        _t.Game.Press("Btn");
        Assert.True(button.IsPressed);
        Assert.Equal(["down"], events);

        _t.World.Input.PointerUp(new Vector2(releaseX, releaseY), 7);
        _t.Game.Step();

        Assert.False(button.IsPressed);
        // The pressed button gets its "up" wherever the release happens; only the "click" depends
        // on the place.
        Assert.Equal(clicks ? ["down", "up", "click"] : ["down", "up"], events);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_the_touch_and_does_nothing()
    {
        var (button, events) = MakeButtons();
        button.interactable = false;
        _t.Game.Tap("Btn");
        Assert.False(button.IsPressed);
        // Not even "down" and "up" are raised, unlike a press that is released elsewhere.
        Assert.Empty(events);
    }

    /// <summary>
    /// The two shown cases with "Left" and "left" show that the key's case does not matter.
    /// </summary>
    [Theory]
    [InlineData("shown", "Left", "down,up,click")]
    [InlineData("shown", "left", "down,up,click")]
    [InlineData("shown", "Right", "")]
    [InlineData("hidden", "Left", "")]
    [InlineData("covered", "Left", "")]          // a white fade over the screen
    [InlineData("not-interactable", "Left", "")]
    [InlineData("typing", "Left", "")]           // keys type into a focused field
    public void A_key_presses_its_button_only_while_a_touch_at_the_buttons_centre_would_reach_it(string state, string key, string expected)
    {
        var (button, events) = MakeButtons();
        _t.Build(w =>
        {
            button.gameObject.AddComponent(new KeyShortcut { key = "Left" });
            switch (state)
            {
                case "hidden": button.gameObject.SetActive(false); break;
                case "covered": Ui.Image(w, "White", Ui.Canvas(w, "Fade", 100), 0, 0, 0, 0).Stretch(); break;
                case "not-interactable": button.interactable = false; break;
                case "typing":
                    // The field lies at -650 to -550, well clear of the button, so in this case
                    // only its focus can hold the key back, not its cover.
                    var field = Ui.Image(w, "Name", button.gameObject.parent!, 0, -600, 400, 100).AddComponent<InputField>();
                    return field;
            }
            return null;
        });
        // The tap gives the field its focus, so it has to come before the key.
        if (state == "typing") _t.Game.Tap("Name");

        _t.Game.Key(key);

        Assert.Equal(expected, string.Join(",", events));
        // One Key call brings both press and release, so the button must not be left held down.
        Assert.False(button.IsPressed);
    }
}
