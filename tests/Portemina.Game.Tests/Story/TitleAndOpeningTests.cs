using Portemina.Game.Platform;
using Portemina.Game.Story;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Story;

public class TitleAndOpeningTests
{
    [Fact]
    public void The_title_plays_its_intro_once_then_loops_the_second_clip()
    {
        using var g = new StoryGame("TitleScene", new { BGMVol = -12f, SEVol = -3f });
        var title = g.Component<SplashScript>();
        Assert.Equal(3, title.videoClipList!.Count);
        float intro = title.videoClipList[0]!.length, loop = title.videoClipList[1]!.length;
        g.Game.RunSeconds(intro / 2);
        Assert.False(g.Game.IsActive("Logo"), "the intro shows the name in its own picture");
        g.Game.RunSeconds(intro / 2 + 3 * loop);
        Assert.True(g.Game.IsActive("Logo"));

        var players = title.videoPlayerList;
        Assert.False(players[0].isPlaying);
        Assert.True(players[1].isPlaying && players[1].isLooping);
        Assert.False(players[2].isPrepared || players[2].isPlaying);
        Assert.Same(players[1].texture, g.Component<RawImage>().texture);
        var log = g.Game.Host.LogLines;
        Assert.Single(log, l => l == "Done Playing current Video Index: 0");
        Assert.DoesNotContain(log, l => l.Contains("Done Playing current Video Index: 1", StringComparison.Ordinal));
        Assert.Contains("Ready to Prepare NEXT Video Index: 1", log);
        Assert.Contains("Done Preparing NEXT Video Index: 1", log);

        Assert.Equal(1, g.Int("underwear"));
        Assert.True(g.World.Audio.Mixer.GetFloat("BGMVol", out var bgm) && bgm == -12f);
        Assert.True(g.World.Audio.Mixer.GetFloat("SEVol", out var se) && se == -3f);
    }

    [Fact]
    public void The_messenger_panel_and_the_privacy_button_open_the_links_from_the_settings()
    {
        using var g = new StoryGame("TitleScene");
        g.Game.Step();
        // The panel starts hidden, so its button must be tapped first before the two inside it can
        // be used.
        Assert.False(g.Game.IsActive("LINEPanel"));
        g.Game.Tap("ButtonLINE");
        g.Game.Tap("ButtonAddLINE");
        g.Game.Tap("ButtonCloseLINE");
        g.Game.Tap("ButtonPrivacy");
        Assert.False(g.Game.IsActive("LINEPanel"));
        // Comparing the whole list checks the order too, and that opening and closing the panel
        // opens no link of its own.
        Assert.Equal(new[] { GameSettings.DefaultValues["MessengerUrl"], GameSettings.DefaultValues["PrivacyPolicyUrl"] }, g.Game.Host.OpenedUrls);
    }

    [Fact]
    public void A_click_and_Space_in_the_same_frame_start_the_first_run_once_into_the_opening_movie()
    {
        using var g = new StoryGame("TitleScene", new { movie = 0 });
        g.Game.Step();
        // The layout is read inside Do because it needs the current world; the point is then used
        // for raw pointer input.
        var centre = g.Do(() => RectLayout.CenterOf(g.World.Find("ButtonStart")!));
        // The click and the key are both queued before a frame runs, so the same step sees them.
        // Game.Tap is not used here because the two inputs have to arrive together.
        g.World.Input.PointerDown(centre);
        g.World.Input.PointerUp(centre);
        g.World.Input.KeyPressed("Space");
        g.Game.StepFrames(2);
        Assert.Equal("OP", g.Game.ActiveScene);
        // A second start would show up in these counters, which must each stand at exactly 1.
        Assert.Equal((1, 1, 1, 1), (g.Int("movie"), g.Int("movienew"), g.Int("movieskip"), g.Int("movieend")));
    }

    /// <summary>
    /// A stored counter of 0 means a first start: the button plays the opening movie and raises the
    /// counter to 1. With 4 stored it goes straight home and the counter stays at 4.
    /// </summary>
    [Theory]
    [InlineData(0, "OP", 1)]
    [InlineData(4, "MainScene", 4)]
    public void The_start_button_leads_to_the_opening_movie_only_on_the_first_start(int movie, string next, int movieAfter)
    {
        using var g = new StoryGame("TitleScene", new { movie });
        g.Game.Step();
        g.Game.Tap("ButtonStart");
        Assert.Equal(next, g.Game.ActiveScene);
        Assert.Equal(movieAfter, g.Int("movie"));
    }

    [Theory]
    [InlineData("TitleScene", "TitleMusic", "title_loop")]
    [InlineData("OP", "StoryMusic", "story_loop")]
    [InlineData("OpeningSceneFirst", "OpeningSound", "menu_loop")]
    public void A_first_run_has_music_from_the_title_through_the_opening_movie_to_the_pages(string scene, string music, string clip)
    {
        using var g = new StoryGame(scene);
        g.Game.StepFrames(2);
        var source = g.Do(() => g.World.Find(music)!.GetComponent<AudioSource>()!);
        Assert.Equal((clip, true, "BGM"), (source.clip?.name, source.loop, source.outputAudioMixerGroup));
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void The_sixth_page_skips_the_how_to_play_page_and_the_music_stops_on_the_eighth()
    {
        using var g = new StoryGame("OpeningSceneFirst");
        g.Game.StepFrames(2);
        Assert.NotNull(g.Game.Find("OpeningSound"));
        // Each tap moves on one page. The sound object is looked up again after a step on the new
        // page, to show that it outlives the scene change.
        foreach (var page in new[] { "OpeningSceneSecond", "OpeningSceneThird", "OpeningSceneForth", "OpeningSceneFifth", "OpeningSceneSixth" })
        {
            g.Game.Tap("TapArea");
            Assert.Equal(page, g.Game.ActiveScene);
            g.Game.Step();
            Assert.NotNull(g.Game.Find("OpeningSound"));
        }
        // This tap leaves the sixth page. The step after it gives the eighth page a frame in which
        // to remove the music.
        g.Game.Tap("TapArea");
        g.Game.Step();
        Assert.Equal("OpeningSceneEighth", g.Game.ActiveScene);
        Assert.Null(g.Game.Find("OpeningSound"));
    }

    /// <summary>
    /// The picture and the clip are chosen separately, so both are checked for each language.
    /// </summary>
    [Theory]
    [InlineData("ko_KR", "Images/UI/howtoplay_\u30CF\u30F3\u30AF\u3099\u30EB", "Movies/Opening/howtoplay_ko")]
    [InlineData("en_US", "Images/UI/howtoplay_english", "Movies/Opening/howtoplay_en")]
    [InlineData("ja_JP", "Images/UI/howtoplay", "Movies/Opening/howtoplay_ja")]
    public void The_how_to_play_page_follows_the_language_and_its_start_button_starts_the_battle(string language, string picture, string clip)
    {
        using var g = new StoryGame("OpeningSceneSeventh", language: language);
        g.Game.StepFrames(2);
        Assert.Equal(picture, g.Game.Picture("Background"));
        Assert.Equal(clip, g.Component<TapTransition>().video!.clip!.path);
        g.Game.Tap("ButtonStart");
        Assert.Equal("GameScene", g.Game.ActiveScene);
        // The start button goes directly into the battle, without loading the home scene on the
        // way.
        Assert.False(g.Game.IsLoaded("MainScene"));
    }

    [Fact]
    public void A_fresh_installation_plays_from_the_title_through_both_sections_to_the_true_ending()
    {
        // No values are stored, so everything checked below was earned in this run.
        using var g = new StoryGame("TitleScene", bot: BotMode.Perfect);
        g.RunUntil(() => g.Game.ActiveScene == "OP", 20, "the opening movie");
        Assert.Equal((1, 1, 1), (g.Int("movie"), g.Int("movienew"), g.Int("underwear")));
        g.RunUntil(() => g.Game.ActiveScene == "OpeningSceneFirst", 30, "the opening pages (code 14)");
        g.RunUntil(() => g.Game.ActiveScene == "OpeningSceneSeventh", 60, "the how-to-play page");
        g.RunUntil(() => g.Game.ActiveScene == "GameScene", 20, "the first battle");
        // The opening pages leave the counter alone; it moves again at the first checkpoint, where
        // it is 3.
        Assert.Equal(1, g.Int("movie"));

        foreach (var (scene, movie) in new[] { ("Story0Scene4", 3), ("Story0Scene9", 4), ("Story0Scene16", 5), ("Story0Scene26", 6) })
        {
            g.RunUntil(() => g.Game.IsLoaded(scene), 600, scene);
            Assert.Equal((movie, 1), (g.Int("movie"), g.Int("movienew")));
            // Waiting for the checkpoint scene to unload comes before the event check, because the
            // next wait must start from the battle again.
            g.RunUntil(() => !g.Game.IsLoaded(scene), 60, scene + " handing back");
            Assert.Contains(scene + "Clear", g.Events.Names);
        }
        // The last checkpoint stands outside the loop because it leads to the clear picture
        // instead of back to the battle.
        g.RunUntil(() => g.Game.IsLoaded("Story0Scene36"), 600, "the last checkpoint");
        Assert.Equal(7, g.Int("movie"));
        g.RunUntil(() => g.Game.ActiveScene == "ClearImageScene", 60, "the clear picture");
        Assert.Contains("Story0Scene36Clear", g.Events.Names);

        g.RunUntil(() => g.Game.ActiveScene == "MainScene", 120, "home after the clear");
        // Clearing section 1 sets secondLap and clearLap but leaves the counter at 7; the section
        // 2 intro then raises it to 8.
        Assert.Equal((1, 1, 7), (g.Int("secondLap"), g.Int("clearLap"), g.Int("movie")));
        g.Game.Store.SetInt("jump", 1); // the jump ability, which home hands out, is what section 2's specials need
        g.RunUntil(() => g.Game.ActiveScene == "Story1Scene0", 60, "the section 2 intro");
        Assert.Equal(8, g.Int("movie"));
        g.RunUntil(() => g.Game.ActiveScene == "GameScene", 60, "the section 2 battle (code 4)");
        Assert.Contains("StartSection2", g.Events.Names);
        // The counter goes on from 8, one for each checkpoint, up to 13 at the last one before the
        // quiz.
        foreach (var (scene, movie) in new[] { ("Story1Scene11", 9), ("Story1Scene16", 10), ("Story1Scene21", 11), ("Story1Scene31", 12), ("Story1Scene46", 13) })
        {
            g.RunUntil(() => g.Game.IsLoaded(scene), 900, scene);
            Assert.Equal(movie, g.Int("movie"));
            g.RunUntil(() => !g.Game.IsLoaded(scene), 60, scene + " ending");
        }
        g.RunUntil(() => g.Game.IsLoaded("Story1Clear"), 60, "the true ending");
        // The Perfect bot answers the quiz rightly at once, so the counter goes from 13 to 15 with
        // Hazure still 0.
        Assert.Equal((15, 0), (g.Int("movie"), g.Int("Hazure")));
        g.RunUntil(() => g.Game.ActiveScene == "ClearImageScene", 60, "the clear picture");
        Assert.Contains("LastSeikai", g.Events.Names);
        // No movie may have been skipped on the way, so the run shows that they end by themselves.
        Assert.DoesNotContain(g.Events.Names, e => e.EndsWith("_Skip", StringComparison.Ordinal));
    }
}
