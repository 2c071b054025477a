using Portemina.Game.Battle;
using Portemina.Game.Platform;
using Portemina.Game.Story;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Story;

public class MovieSequenceTests
{
    [Fact]
    public void A_section_2_checkpoint_at_11_hands_the_battle_back_and_the_next_turn_follows()
    {
        // The saved battle resumes at 10 and the perfect bot dodges the next turn, which brings it
        // to the checkpoint at 11.
        using var g = new StoryGame("GameScene", new { secondLap = 1, Save1 = 1, SaveDate1 = 10, SaveLevel1 = 5, life1 = 6f, movie = 8, @char = "underwear" },
            BotMode.Perfect);
        g.RunUntil(() => g.Game.IsLoaded("Story1Scene11"), 120, "the checkpoint movie");
        g.Game.StepFrames(2);
        Assert.True(g.Do(() => PlayerManager.ONMOVIE));
        // Reaching the movie for the first time raises the counter from 8 to 9.
        Assert.Equal(9, g.Int("movie"));
        // The battle scene stays loaded under the movie, but its players must not be found until
        // the hand-back.
        Assert.Null(g.Game.Find("Players"));

        g.RunUntil(() => !g.Game.IsLoaded("Story1Scene11"), 30, "the hand-back");
        Assert.Contains("Story1Scene11Clear", g.Events.Names);
        Assert.False(g.Do(() => PlayerManager.ONMOVIE));
        Assert.True(g.Do(() => VideoChangeScript.replay));
        Assert.NotNull(g.Game.Find("Players"));
        Assert.NotNull(g.Game.Find("GameSound"));
        Assert.Null(g.Game.Find("MainAudio"));

        var battle = g.Component<GameManager>();
        // Getting to 12 proves that the battle really runs on; restored objects alone would not
        // show that.
        g.RunUntil(() => battle.avoidCount >= 12, 60, "the next turn");
        Assert.False(battle.finish);
    }

    [Fact]
    public void Skipping_a_checkpoint_movie_seen_before_hands_the_battle_back_at_once()
    {
        // movie and movieskip both stand at 13, past this checkpoint, so the movie can be skipped
        // and must leave the counters alone.
        using var g = new StoryGame("GameScene", new { secondLap = 1, Save1 = 1, SaveDate1 = 10, SaveLevel1 = 5, life1 = 6f, movie = 13, movieskip = 13, @char = "underwear" },
            BotMode.Perfect);
        g.RunUntil(() => g.Game.IsLoaded("Story1Scene11"), 120, "the checkpoint movie");
        g.Game.StepFrames(2);
        Assert.Equal((13, 0), (g.Int("movie"), g.Int("movienew"))); // seen before: nothing is unlocked again
        Assert.True(g.Game.IsActive("ButtonSkip"));
        Assert.False(g.Component<VideoChangeScript>().Ended);

        g.Game.Key("Escape"); // the skip button, not the battle's pause button under the movie
        g.Game.Step();
        Assert.False(g.Game.IsLoaded("Story1Scene11"));
        // A skipped movie reports its own event in place of the one for a movie watched to the
        // end, never both.
        Assert.Contains("Story1Scene11Clear_Skip", g.Events.Names);
        Assert.DoesNotContain("Story1Scene11Clear", g.Events.Names);
        Assert.False(g.Do(() => PlayerManager.ONMOVIE));
        Assert.NotNull(g.Game.Find("Players"));
        Assert.NotNull(g.Game.Find("GameSound"));
        // The pause picture being off and time running at 1 show that Escape did not reach the
        // battle underneath.
        Assert.False(g.Game.IsActive("ImagePoseStory"));
        Assert.Equal(1f, g.Do(() => Time.timeScale));

        var battle = g.Component<GameManager>();
        g.RunUntil(() => battle.avoidCount >= 12, 60, "the next turn");
    }

    [Theory]
    [InlineData(5, 3, 1, false)] // seen before, but the new-movie notice is still up
    [InlineData(5, 5, 0, true)]
    [InlineData(5, 6, 0, false)] // not seen before
    public void The_skip_button_shows_only_for_movies_seen_before_once_the_notice_is_cleared(int movie, int movieskip, int movienew, bool shown)
    {
        using var g = new StoryGame("Story0Scene4", new { movie, movieskip, movienew });
        g.Game.StepFrames(3);
        Assert.Equal(shown, g.Game.IsActive("ButtonSkip"));
        if (shown) return;
        // The hidden rows go on from here: with the notice cleared and movieskip set to the
        // counter, one frame is enough for the button to appear. The conditions are therefore read
        // again while the movie plays, not just at its start.
        g.Game.Store.SetInt("movienew", 0);
        g.Game.Store.SetInt("movieskip", movie);
        g.Game.Step();
        Assert.True(g.Game.IsActive("ButtonSkip"));
    }

    [Fact]
    public void Quick_taps_skip_a_clip_and_a_tap_after_the_end_loads_nothing()
    {
        using var g = new StoryGame("Story0Scene4", new { movie = 5 });
        g.Do(() => MovieSceneManager.moviemode = true);
        var movie = g.Component<VideoChangeScript>();
        var player = movie.videoPlayerQuiz!;
        var started = new List<string>();
        // Records what really began to play. The clip property alone could not tell whether the
        // second clip had run for a moment before the third replaced it.
        player.playStarted += p => started.Add(p.clip!.path);
        g.Game.StepFrames(2);
        Assert.Equal(3, movie.videoClips.Length);

        g.Game.Tap("TapArea");
        g.Game.Tap("TapArea");
        g.Game.StepFrames(3);
        // The index counts from 0, so two taps from the first of three clips end on the third.
        Assert.Equal(2, movie.nowQuizCount);
        Assert.Same(movie.videoClips[2], player.clip);
        Assert.True(player.isPlaying);
        Assert.DoesNotContain("Movies/Story0Scene4/02", started); // replaced before it played
        Assert.Equal("Movies/Story0Scene4/03", started[^1]);

        // A tap on the last clip ends the movie: the player is emptied and moviemode is cleared at
        // once, while the gallery loads a little later.
        g.Game.Tap("TapArea");
        Assert.True(movie.Ended);
        Assert.Null(player.clip);
        Assert.False(g.Do(() => MovieSceneManager.moviemode));
        Assert.DoesNotContain(g.Events.Names, e => e.StartsWith("Story0Scene4", StringComparison.Ordinal));
        g.RunUntil(() => g.Game.ActiveScene == "MovieScene", 3, "the way back to the gallery");
    }

    [Fact]
    public void A_missing_clip_shows_nothing_and_the_movie_goes_on()
    {
        using var g = new StoryGame("Story0Scene16", new { movie = 5 });
        var movie = g.Component<VideoChangeScript>();
        var missing = g.Do(() => g.World.Resources.LoadVideo("Movies/Story0Scene16/none"));
        Assert.Null(missing);
        // The missing file is reported in exactly one log line and gives a null clip, not an
        // exception.
        Assert.Single(g.Game.Host.LogLines, l => l.Contains("Movies/Story0Scene16/none", StringComparison.Ordinal));
        // Puts the null in the middle slot, so the movie has to pass through it to reach the third
        // clip.
        movie.videoClips[1] = missing;
        g.Game.StepFrames(2);

        g.Game.Tap("TapArea");
        g.Game.StepFrames(5);
        // The previous clip must not linger on screen while the empty slot has its turn.
        Assert.Null(movie.videoPlayerQuiz!.clip);
        Assert.Null(movie.videoPlayerQuiz.CurrentCard);

        g.Game.Tap("TapArea");
        g.Game.StepFrames(3);
        Assert.Same(movie.videoClips[2], movie.videoPlayerQuiz.clip);
        Assert.True(movie.videoPlayerQuiz.isPlaying);
    }

    /// <summary>
    /// moviemode is set, which would normally lead back to the gallery, but with the counter still
    /// at 1 the first run takes precedence. The flag is left set on this path.
    /// </summary>
    [Fact]
    public void The_opening_movie_from_the_gallery_on_a_first_run_continues_the_first_run()
    {
        using var g = new StoryGame("OP", new { movie = 1, movienew = 1 });
        g.Do(() => MovieSceneManager.moviemode = true);
        for (int i = 0; i < 3; i++) g.Game.Tap("TapArea");
        g.RunUntil(() => g.Game.ActiveScene == "OpeningSceneFirst", 3, "code 14");
        Assert.True(g.Do(() => MovieSceneManager.moviemode));
    }

    [Theory]
    // every member played alone from the gallery goes back to it without its battle actions; the section-1 intro on
    // a first run goes on to the how-to-play page instead
    [InlineData("Story0Scene36", 15, true, "MovieScene")]
    [InlineData("Story1Scene46", 15, true, "MovieScene")]
    [InlineData("Story1Miss", 15, true, "MovieScene")]
    [InlineData("Story1Clear", 15, true, "MovieScene")]
    [InlineData("Story1Scene0", 15, true, "MovieScene")]
    [InlineData("Story0Scene0", 15, true, "MovieScene")]
    [InlineData("Story0Scene0", 1, false, "OpeningSceneSeventh")]
    public void A_movie_tapped_through_ends_by_how_it_was_started(string scene, int movie, bool fromGallery, string next)
    {
        // Hazure and movienew are seeded as well, so that a movie which wrongly carried out its
        // battle actions would have something to act on.
        using var g = new StoryGame(scene, new { movie, movieskip = movie, Hazure = 1, movienew = 1 });
        g.Do(() => MovieSceneManager.moviemode = fromGallery);
        g.Game.StepFrames(2);
        // The number of clips differs between scenes, so it is read from the scene; one tap for
        // each clip reaches the end.
        var clips = g.Component<VideoSequence>().videoClips.Length;
        for (int i = 0; i < clips; i++) g.Game.Tap("TapArea");
        g.RunUntil(() => g.Game.ActiveScene == next, 3, next);
        Assert.Empty(g.Events.Names);
        // An unchanged counter, no Miss and none of the follow-up scenes together show that the
        // battle actions were left out.
        Assert.Equal(movie, g.Int("movie"));
        Assert.Equal(0, g.Int("Miss"));
        Assert.False(g.Game.IsLoaded("Story1Last") || g.Game.IsLoaded("EndScene") || g.Game.IsLoaded("ClearImageScene"));
    }

    [Fact]
    public void Skipping_the_section_1_intro_from_the_hub_goes_into_the_battle()
    {
        using var g = new StoryGame("Story0Scene0", new { movie = 3, movieskip = 2 });
        // This flag marks a start from the hub. The same intro on a first run leads to the
        // how-to-play page, but here the skip has to end in the battle.
        g.Do(() => BattleBridge.PlayGame = true);
        g.Game.StepFrames(2);
        g.Game.Tap("ButtonSkip");
        Assert.Equal(new[] { "StartSection1_Skip" }, g.Events.Names);
        g.RunUntil(() => g.Game.ActiveScene == "GameScene", 3, "code 4");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void The_how_to_play_start_button_begins_the_first_battle_on_the_first_run_and_its_back_button_goes_back_later(int movie, bool starts)
    {
        using var g = new StoryGame("HowToPlayScene", new { movie });
        g.Do(() => Game.Presentation.MainAudio.EnsurePlaying(g.World));
        g.Game.StepFrames(2);
        Assert.Equal((starts, !starts), (g.Game.IsActive("ButtonStart"), g.Game.IsActive("ButtonBack")));
        if (starts)
        {
            g.Game.Press("ButtonStart");
            Assert.Equal("Images/UI/On_button_start_black", g.Game.Picture("ButtonStart"));
            g.Game.Release("ButtonStart");
        }
        else g.Game.Key(Portemina.Runtime.InputKeys.Escape); // the way back is Esc's too
        Assert.Equal(new[] { "tutorial_complete" }, g.Events.Names);
        g.Game.StepFrames(2);
        if (starts) Assert.Null(g.Game.Find("MainAudio")); // home, gone back to, brings its music again
        Assert.Equal(starts ? 2 : movie, g.Int("movie"));
        Assert.Equal(starts ? "GameScene" : "MainScene", g.Game.ActiveScene); // opened by no menu, it goes home
        if (starts) Assert.Equal((1, 2, 1), (g.Int("movienew"), g.Int("movieskip"), g.Int("movieend")));
    }
}
