using Portemina.Game.Battle;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Input;

/// <summary>
/// Every screen without a mouse: on each screen (and each dialog of one), every button the focus ring can reach is
/// reached and pressed by navigation alone, a fresh game for each button: Tab and Enter from the keyboard, the
/// shoulder buttons and A from a gamepad (in a battle A answers "centre", so there the keyboard walks).
/// </summary>
[Collection(WholeGameRuns.Name)]
public class FocusWalkTests
{
    /// <summary>A screen in a given state: the scene a game starts in, its store, and how it gets there.</summary>
    public sealed record Situation(string Name, string Scene, float Warm = 1f, Action<ProgressStore>? Store = null, Action<TempGame>? Reach = null, bool Battle = false)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The mode goes into secondLap: 0 for story 1, 1 for story 2 and 3 for endless.
    /// </summary>
    static void Story(ProgressStore s, int mode) { s.SetInt("secondLap", mode); s.SetInt("movie", 7); s.SetInt("jump", 1); }

    static readonly Situation[] All =
    {
        new("title", "TitleScene"),
        new("home, login bonus", "MainScene"),
        new("home", "MainScene", Reach: g => Press(g, "LoginClose")),
        new("home, stage choice", "MainScene", Store: s => s.SetInt("clearLap", 1), Reach: g => { Press(g, "LoginClose"); Press(g, "ButtonStage"); }),
        new("home, shop", "MainScene", Reach: g => { Press(g, "LoginClose"); Press(g, "ButtonShop"); }),
        new("home, settings", "MainScene", Reach: g => { Press(g, "LoginClose"); Press(g, "ButtonSettings"); }),
        new("home, records", "MainScene", Reach: g => { Press(g, "LoginClose"); Press(g, "ButtonRecords"); }),
        new("battle, answering", "GameScene", 0, s => Story(s, 0), ToAnswer, Battle: true),
        new("battle, story 2 answering", "GameScene", 0, s => Story(s, 1), ToAnswer, Battle: true),
        new("battle, paused", "GameScene", Store: s => Story(s, 0), Reach: g => g.Game.Key(InputKeys.Escape), Battle: true),
        new("battle, endless paused", "GameScene", Store: s => Story(s, 3), Reach: g => g.Game.Key(InputKeys.Escape), Battle: true),
        new("game over", "GameScene", 6f, s => Story(s, 0), Lose("EndScene")),
        new("endless result", "GameScene", 12f, s => Story(s, 3), Lose("EndLessEndScene")),
        new("clear", "ClearScene", 0.2f, s => Story(s, 0), g => Until(g, "ClearBackButton")),
        new("clear, chapter 5 movie", "ClearScene", 0.5f, s => Story(s, 0), g => Until(g, "Movie5Next")),
        new("clear, story 2 unlocked", "ClearScene", 0.5f, s => Story(s, 0), g => { Until(g, "Movie5Next"); Press(g, "Movie5Next"); Until(g, "FirstStageClose"); }),
        new("movie gallery", "MovieScene", Store: s => s.SetInt("movie", 7)),
        new("character select", "CharacterSelectScene"),
        new("collection book", "ZukanScene"),
        new("lobby", "RoomScene", 3f),
        new("online result", "OnlineEndScene"),
        new("opening movie", "OP"),
        new("checkpoint movie", "Story0Scene4"),
        new("opening page", "OpeningSceneFirst"),
        new("opening page with start", "OpeningSceneSeventh"),
        new("how to play", "HowToPlayScene"),
        new("final quiz", "Story1Last"),
        new("story hint", "StoryLine1"),
    };

    public static TheoryData<Situation> Situations() => new(All);
    public static TheoryData<Situation> NonBattle() => new(All.Where(s => !s.Battle));

    [Theory]
    [MemberData(nameof(Situations))]
    public void The_keyboard_reaches_and_presses_every_button(Situation s) => Walk(s, InputKeys.Tab, InputKeys.Enter);

    [Theory]
    [MemberData(nameof(NonBattle))]
    public void A_gamepad_reaches_and_presses_every_button(Situation s) => Walk(s, InputKeys.PadRightShoulder, InputKeys.PadSouth);

    [Theory]
    [MemberData(nameof(Situations))]
    public void Arrows_lead_from_the_first_focus_to_every_button(Situation s)
    {
        using var g = Make(s);
        g.Game.Key(InputKeys.Tab); // shows the ring where the focus starts
        var start = g.Game.Focused;
        Assert.NotNull(start);
        var reached = g.Do(() =>
        {
            var nav = g.World.Input.Navigator;
            var all = nav.Candidates();
            // Only the top layer counts, as an open dialog covers the buttons beneath it.
            var layer = all.Where(c => c.Layer == all.Max(x => x.Layer)).ToList();
            // A breadth-first search from the first focus. seen.Add refuses an object already met,
            // so each is queued once and the loop ends even where arrows lead back and forth.
            var seen = new HashSet<SceneObject> { start! };
            var queue = new Queue<SceneObject>(seen);
            while (queue.Count > 0)
            {
                var at = queue.Dequeue();
                foreach (var d in new[] { NavigationCommand.Left, NavigationCommand.Right, NavigationCommand.Up, NavigationCommand.Down })
                    if (nav.Neighbour(layer, at, d) is { } next && seen.Add(next)) queue.Enqueue(next);
            }
            // Despite the variable's name, this lists the buttons that were not reached, so an
            // empty list is a pass.
            return layer.Where(c => !seen.Contains(c.Object)).Select(c => c.Object.name).ToList();
        });
        Assert.True(reached.Count == 0, $"{s.Name}: no arrow leads to {string.Join(", ", reached)}");
    }

    [Theory]
    [InlineData("ButtonShop", "ShopPanel", InputKeys.Escape)]
    [InlineData("ButtonSettings", "ImageSettings", InputKeys.Escape)]
    [InlineData("ButtonRecords", "ImageRecords", InputKeys.PadEast)]
    [InlineData("ButtonStage", "ButtonStage_image", InputKeys.PadEast)]
    public void Esc_or_B_closes_the_dialog_on_top_and_the_ring_goes_back_to_what_opened_it(string opener, string dialog, string back)
    {
        using var g = Make(new Situation("home", "MainScene", Store: s => s.SetInt("clearLap", 1), Reach: h => Press(h, "LoginClose")));
        Press(g, opener);
        Assert.True(g.Game.IsActive(dialog));
        // The focus must have left the opener by now, or the last check would pass without the
        // ring ever coming back.
        Assert.NotEqual(opener, g.Game.Focused?.name);
        g.Game.Key(back);
        g.Game.RunSeconds(0.5f);
        Assert.False(g.Game.IsActive(dialog));
        Assert.Equal(opener, g.Game.Focused?.name);
    }

    [Fact]
    public void The_title_shows_the_ring_on_its_start_button_before_any_key()
    {
        using var g = Make(All.Single(s => s.Name == "title"));
        Assert.Equal("ButtonStart", g.Do(() => g.World.Input.Navigator.Shown?.name));
    }

    [Theory]
    [InlineData("character select", "ScrollLeft", "ScrollRight")]
    [InlineData("collection book", "ScrollLeft", "ScrollRight")]
    [InlineData("movie gallery", "Scrollleft", "Scrollright")]
    [InlineData("home, shop", "ShopLeft", "ShopRight")]
    public void On_a_paged_screen_the_arrow_keys_move_the_ring_and_leave_the_page_alone(string screen, string left, string right)
    {
        using var g = Make(All.Single(s => s.Name == screen));
        g.Game.Key(InputKeys.Tab);
        var probes = g.Do(() => new[] { left, right }.Select(n => g.World.FindIncludingInactive(n)!.AddComponent(new PressProbe())).ToArray());
        var seen = new HashSet<string?> { g.Game.Focused?.name };
        foreach (var key in new[] { InputKeys.Right, InputKeys.Left, InputKeys.Left, InputKeys.Right })
        {
            g.Game.Key(key);
            seen.Add(g.Game.Focused?.name);
        }
        Assert.False(probes.Any(p => p.down || p.click), $"{screen}: an arrow key pressed a page arrow");
        Assert.True(seen.Count > 1, $"{screen}: the arrow keys never moved the ring");
    }

    static void Walk(Situation s, string next, string press)
    {
        List<string> targets;
        using (var g = Make(s)) targets = Targets(g);
        Assert.NotEmpty(targets);
        foreach (var target in targets)
        {
            using var g = Make(s);
            // Allows two presses more than there are targets, so three targets get up to five:
            // room for a full round and for the press that first shows the ring.
            for (int i = 0; i <= targets.Count + 1 && PathOf(g.Game.Focused) != target; i++) g.Game.Key(next);
            Assert.True(PathOf(g.Game.Focused) == target, $"{s.Name}: {next} never reached {target} (the ring is on {PathOf(g.Game.Focused)})");
            var o = g.Do(() => g.World.Input.Navigator.Current!);
            // A slider is judged by its value, which Right must raise unless it is already at its
            // maximum. The press check is skipped for it.
            if (o.GetComponent<Slider>() is { } slider)
            {
                float before = slider.value;
                g.Game.Key(InputKeys.Right);
                Assert.True(slider.value > before || slider.value == slider.maxValue, $"{s.Name}: Right does not move the slider {target}");
                continue;
            }
            // The probe sits on the target itself and must be added before the key, since it only
            // records events that arrive afterwards.
            var probe = g.Do(() => o.AddComponent(new PressProbe()));
            g.Game.Key(press);
            Assert.True(probe.down && probe.click, $"{s.Name}: {press} did not press {target}");
        }
    }

    static TempGame Make(Situation s)
    {
        var g = new TempGame(s.Scene, offline: true, seedStore: path =>
        {
            var store = new ProgressStore(path, _ => { });
            store.SetString("char", "underwear");
            store.SetInt("movie", 3);
            // The situation's own seed runs after the defaults and so can override them: Story
            // raises movie from 3 to 7. Save then writes the file the game starts from.
            s.Store?.Invoke(store);
            store.Save();
        });
        g.Game.RunSeconds(1.5f); // the screen's fade-in
        s.Reach?.Invoke(g);
        g.Game.RunSeconds(s.Warm);
        return g;
    }

    /// <summary>The targets of the layer that has the focus, in reading order.</summary>
    static List<string> Targets(TempGame g) => g.Do(() =>
    {
        var all = g.World.Input.Navigator.Candidates();
        // Max would throw on an empty list. With 0 the result is an empty list, which Walk reports
        // as a failed assertion.
        int top = all.Count == 0 ? 0 : all.Max(c => c.Layer);
        return all.Where(c => c.Layer == top).Select(c => PathOf(c.Object)!).ToList();
    });

    /// <summary>Moves the focus to the named object by Tab and presses it with Enter.</summary>
    internal static void Press(TempGame g, string name)
    {
        for (int i = 0; i < 40 && g.Game.Focused?.name != name; i++) g.Game.Key(InputKeys.Tab);
        Assert.Equal(name, g.Game.Focused?.name);
        g.Game.Key(InputKeys.Enter);
        g.Game.RunSeconds(1.5f);
    }

    static void Until(TempGame g, string shown) => Assert.True(g.Game.RunUntil(() => g.Game.IsActive(shown), 30f), $"{shown} never showed");

    static void ToAnswer(TempGame g)
    {
        Assert.True(g.Game.RunUntil(() => PlayerManager.isplayertrun, 30f), "the answer phase never began");
        g.Game.StepFrames(2);
    }

    /// <summary>
    /// Returns a step for Reach: it empties the life and sets the change flag, then waits for the
    /// game itself to load the end scene.
    /// </summary>
    static Action<TempGame> Lose(string scene) => g =>
    {
        g.Game.RunSeconds(1f);
        g.Do(() => { PlayerManager.hitPoint = 0; PlayerManager.change = true; });
        Assert.True(g.Game.RunUntil(() => g.Game.IsLoaded(scene), 20f), $"{scene} never came");
    };

    static string? PathOf(SceneObject? o)
    {
        if (o == null) return null;
        var parts = new List<string>();
        for (var x = o; x != null; x = x.parent)
            parts.Insert(0, x.parent == null ? x.name : $"{x.name}#{x.parent.children.Where(c => c.name == x.name).ToList().IndexOf(x)}");
        return string.Join("/", parts);
    }

    sealed class PressProbe : Component, IPointerDownHandler, IPointerClickHandler
    {
        public bool down, click;
        public void OnPointerDown(PointerEvent e) => down = true;
        public void OnPointerClick(PointerEvent e) => click = true;
    }
}
