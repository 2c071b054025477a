using Portemina.Game.Presentation;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Presentation;

public class FadeTests
{
    /// <summary>A game whose scenes are empty stand-ins, so only the fade acts.</summary>
    static TempGame Bare(string start)
    {
        var t = new TempGame("MainScene");
        t.Do(() =>
        {
            foreach (var name in new[] { "MainScene", "GameScene", "EndScene", "MovieScene", "OnlineGameScene", "OnlineEndScene" })
                t.World.Scenes.Catalogue.Register(name, Portemina.Game.Scenes.SceneNames.FixedIndex(name), (w, s) =>
                {
                    var canvas = Portemina.Game.Scenes.UiFactory.Canvas(w, "Canvas", 0);
                    // Gives the touch test something to hit beneath the overlay.
                    Portemina.Game.Scenes.UiFactory.Button(canvas, "HomeButton", "Home", 0, 0, 400, 200)
                        .onClick.AddListener(() => SceneManager.LoadScene("MainScene"));
                });
            // Follows the registrations so that the starting scene is built from the empty canvas
            // registered above.
            t.World.Scenes.LoadNow(start);
        });
        return t;
    }

    [Fact]
    public void Code5_covers_over_a_second_adds_the_game_over_scene_and_stays_white_until_it_fades_in()
    {
        using var t = Bare("GameScene");
        t.Do(() => FadeManager.FadeOut(5));
        t.Game.RunSeconds(0.5f);
        Assert.InRange(t.Do(() => FadeManager.alpha), 0.4f, 0.6f);
        Assert.False(t.Game.IsLoaded("EndScene"));

        // Brings the total to 1.1 s, just past the one-second cover, so the scene has been added.
        t.Game.RunSeconds(0.6f);
        Assert.True(t.Game.IsLoaded("EndScene"));
        Assert.True(t.Game.IsLoaded("GameScene"), "code 5 adds the scene over the battle");

        t.Game.RunSeconds(2f);
        Assert.Equal(1f, t.Do(() => FadeManager.alpha));
        Assert.True(t.Do(() => FadeManager.fadeCanvas!.enabled));

        // Nothing else starts the uncovering: alpha held at 1 for two more seconds until this
        // call.
        t.Do(FadeManager.FadeIn);
        t.Game.RunSeconds(1.1f);
        Assert.Equal(0f, t.Do(() => FadeManager.alpha));
        Assert.False(t.Do(() => FadeManager.fadeCanvas!.enabled));
    }

    [Fact]
    public void Code13_stays_fully_white_for_two_seconds_before_loading_the_online_result()
    {
        using var t = Bare("OnlineGameScene");
        t.Do(() => FadeManager.FadeOut(13));
        Assert.True(t.Game.RunUntil(() => FadeManager.alpha >= 1f, 2f));
        // RunUntil stopped as alpha reached 1, so the hold is timed from full white: 1.9 s is
        // still inside the two seconds, and 0.2 s more passes them.
        t.Game.RunSeconds(1.9f);
        Assert.Equal("OnlineGameScene", t.Game.ActiveScene);
        Assert.Equal(1f, t.Do(() => FadeManager.alpha));
        t.Game.RunSeconds(0.2f);
        Assert.Equal("OnlineEndScene", t.Game.ActiveScene);
    }

    [Fact]
    public void The_overlay_swallows_touches_while_it_fades()
    {
        using var t = Bare("MainScene");
        t.Do(() => FadeManager.FadeOut(4));
        t.Game.Step();
        t.Game.Tap("HomeButton");
        t.Game.RunSeconds(0.3f);
        Assert.Equal("MainScene", t.Game.ActiveScene);
        // About 1.3 s after the fade began, so code 4 has finished covering and loaded its scene.
        t.Game.RunSeconds(1f);
        Assert.Equal("GameScene", t.Game.ActiveScene);
    }

    [Fact]
    public void A_fade_after_a_scene_that_never_faded_in_changes_scene_on_its_first_step()
    {
        using var t = Bare("MainScene");
        t.Do(() => FadeManager.FadeOut(3));
        // Code 3 finishes covering and no fade-in follows, which leaves alpha at 1. Code 7 then
        // has nothing left to cover, so two frames are enough instead of a second.
        t.Game.RunSeconds(1.1f);
        t.Do(() => FadeManager.FadeOut(7));
        t.Game.StepFrames(2);
        Assert.Equal("MovieScene", t.Game.ActiveScene);
    }

    [Fact]
    public void A_fade_out_during_a_fade_in_waits_for_it_then_covers_hidden_for_a_second()
    {
        using var t = Bare("MainScene");
        // Alpha is set to 1 first so that the fade-in has the full second of uncovering to do.
        t.Do(() => { FadeManager.alpha = 1f; FadeManager.FadeIn(); });
        t.Game.RunSeconds(0.5f);
        t.Do(() => FadeManager.FadeOut(7));
        // The fade-in is now 0.95 s old, with alpha near 0.05; the waiting fade-out has not raised
        // it.
        t.Game.RunSeconds(0.45f);
        Assert.True(t.Do(() => FadeManager.isFadeIn), "the fade-in goes on first");
        Assert.InRange(t.Do(() => FadeManager.alpha), 0f, 0.1f);
        t.Game.RunSeconds(0.1f);
        Assert.False(t.Do(() => FadeManager.isFadeIn));
        Assert.False(t.Do(() => FadeManager.fadeCanvas!.enabled), "the finished fade-in hides the overlay");
        // The fade-in ended at about 1.0 s and the time is now 1.85 s, so the cover stands near
        // 0.8 while its canvas stays disabled.
        t.Game.RunSeconds(0.8f);
        Assert.Equal("MainScene", t.Game.ActiveScene);
        Assert.InRange(t.Do(() => FadeManager.alpha), 0.7f, 0.9f);
        Assert.False(t.Do(() => FadeManager.fadeCanvas!.enabled));
        t.Game.RunSeconds(0.3f);
        Assert.Equal("MovieScene", t.Game.ActiveScene);
    }

    [Theory]
    [InlineData("NoSuchScene")]
    [InlineData("99")]
    public void Loading_what_the_catalogue_lacks_logs_one_error_and_changes_nothing(string target)
    {
        using var t = Bare("MainScene");
        int before = t.Game.Host.LogLines.Count;
        t.Do(() =>
        {
            if (int.TryParse(target, out var index)) SceneManager.LoadScene(index);
            else SceneManager.LoadScene(target);
        });
        t.Game.StepFrames(3);
        Assert.Equal("MainScene", t.Game.ActiveScene);
        Assert.Single(t.Game.Host.LogLines.Skip(before), l => l.Contains("not in the scene catalogue", StringComparison.Ordinal));
    }

    [Fact]
    public void Camera_fade_uncovers_white_over_three_seconds()
    {
        using var t = Bare("GameScene");
        t.Do(() => CameraFade.StartAlphaFade(Color.white, true, 3f, 0f));
        t.Game.RunSeconds(1.5f);
        var mid = t.Do(() => t.World.Find("CameraFade")!.GetComponent<CameraFade>()!.OverlayColor);
        Assert.InRange(mid.a, 0.45f, 0.55f);
        // The total of 3.1 s passes the three-second fade, so alpha must be exactly 0, where
        // halfway it was about 0.5.
        t.Game.RunSeconds(1.6f);
        var end = t.Do(() => t.World.Find("CameraFade")!.GetComponent<CameraFade>()!.OverlayColor);
        Assert.Equal(0f, end.a);
    }
}
