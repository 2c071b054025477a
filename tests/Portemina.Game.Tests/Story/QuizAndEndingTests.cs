/*
 * Plays the final quiz of section 2 and checks the stored counters, the recorded events and the
 * ending scene that each answer leads to. The theory starts in the quiz itself with chosen stored
 * values, while the two full runs start one turn before the last checkpoint through LastTurn and
 * let the bot play on. A separate test covers the hint shown after a section 2 loss. The tests
 * share no state, as each builds its own StoryGame and disposes of it.
 */
using Portemina.Game.Battle;
using Portemina.Game.Platform;
using Portemina.Game.Story;

namespace Portemina.Game.Tests.Story;

public class QuizAndEndingTests
{
    /// <summary>
    /// A wrong answer stores Hazure as 1 and raises movienew only if Hazure was still 0: the third
    /// row (15, 0) gives 1, the fourth (15, 1) gives 0. The counter stops at 15, and the right
    /// answer leaves a stored Hazure of 1 as it is.
    /// </summary>
    [Theory]
    // counter, stored Hazure, answer → counter, Hazure, movienew, ending
    [InlineData(13, 0, "Noreason", 14, 1, 1, "Story1Miss")]
    [InlineData(14, 1, "Pants", 15, 1, 1, "Story1Clear")]
    [InlineData(15, 0, "Higoro", 15, 1, 1, "Story1Miss")]
    [InlineData(15, 1, "Noreason", 15, 1, 0, "Story1Miss")]
    public void Answers_unlock_the_endings_and_the_ending_starts_after_the_white_out(int movie, int hazure, string answer, int movieAfter, int hazureAfter, int movienew, string ending)
    {
        using var g = new StoryGame("Story1Last", new { movie, Hazure = hazure, movieskip = movie });
        g.Game.StepFrames(2);
        Assert.True(g.Do(() => PlayerManager.ONMOVIE));
        g.Game.Tap(answer);
        Assert.Equal((movieAfter, hazureAfter, movienew), (g.Int("movie"), g.Int("Hazure"), g.Int("movienew")));
        Assert.Equal(answer != "Pants", g.Do(() => StoryLastManager.miss));

        int frames = 1; // the tap's own frame was the first step of the white-out
        // The cap of 400 frames makes a missing ending fail the count below instead of looping for
        // ever.
        while (!g.Game.IsLoaded(ending) && frames < 400) { g.Game.Step(); frames++; }
        // The exact count pins the length of the wait: 200 frames before the true ending, 100
        // before the failure ending.
        Assert.Equal(answer == "Pants" ? 200 : 100, frames);
        Assert.False(g.Game.IsLoaded("Story1Last"));
    }

    /// <summary>Section 2 from its last turn: the last checkpoint, the quiz, and the ending the bot's answer leads to.</summary>
    static StoryGame LastTurn(BotMode quizBot)
    {
        // The counter stands at 12, so the next checkpoint, Story1Scene46, is the one that raises
        // it to 13.
        var g = new StoryGame("GameScene", new { secondLap = 1, Save1 = 1, SaveDate1 = 45, SaveLevel1 = 1, life1 = 6f, movie = 12, movieskip = 12, @char = "underwear" },
            BotMode.Perfect);
        // The battle has to be won for the quiz to come up, so the bot starts as Perfect and gets
        // quizBot only while Story1Last is loaded. The hook runs after each frame because the
        // scene appears in the middle of a run.
        g.Game.AfterFrame += game =>
        {
            if (game.IsLoaded("Story1Last")) game.World.FindIncludingInactive("Bot")!.GetComponent<BotDriver>()!.Mode = quizBot;
        };
        return g;
    }

    [Fact]
    public void A_first_wrong_answer_ends_in_the_failure_ending_and_the_lost_battle()
    {
        // This run needs the Random bot to answer wrongly, and StoryGame starts its games with the
        // fixed seed 3.
        using var g = LastTurn(BotMode.Random);
        g.RunUntil(() => g.Game.IsLoaded("Story1Scene46"), 120, "the last checkpoint");
        Assert.Equal(13, g.Int("movie"));
        g.RunUntil(() => g.Game.IsLoaded("Story1Last"), 30, "the final quiz");
        Assert.Contains("Story1Scene46Clear", g.Events.Names);
        g.RunUntil(() => g.Game.IsLoaded("Story1Miss"), 30, "the failure ending");
        Assert.Equal((14, 1, 14), (g.Int("movie"), g.Int("Hazure"), g.Int("movieskip")));

        g.RunUntil(() => g.Game.IsLoaded("EndScene"), 60, "the game-over screen");
        Assert.Contains("LastHazure", g.Events.Names);
        Assert.Equal(1, g.Int("Miss"));
        Assert.True(g.Do(() => StoryLastManager.miss));
        Assert.False(g.Game.IsLoaded("Story1Miss"));
        // The battle scene stays loaded beneath the game-over screen; only the ending's own scene
        // is gone.
        Assert.True(g.Game.IsLoaded("GameScene"));
        g.Game.StepFrames(2);
        Assert.Null(g.Game.Find("RespawnButton")); // no continue after the failure ending
        Assert.NotNull(g.Game.Find("TweetButton"));
    }

    [Fact]
    public void The_right_answer_ends_in_the_true_ending_and_the_section_clear()
    {
        using var g = LastTurn(BotMode.Perfect);
        g.RunUntil(() => g.Game.IsLoaded("Story1Clear"), 180, "the true ending");
        // A right first answer takes the counter from 13 straight to 15 and leaves Hazure at 0.
        Assert.Equal((15, 0, 15), (g.Int("movie"), g.Int("Hazure"), g.Int("movieskip")));
        Assert.False(g.Do(() => StoryLastManager.miss));
        g.RunUntil(() => g.Game.ActiveScene == "ClearImageScene", 60, "the clear picture (code 28)");
        Assert.Contains("LastSeikai", g.Events.Names);
        Assert.False(g.Do(() => PlayerManager.ONMOVIE));
    }

    [Fact]
    public void A_section_2_loss_without_the_jump_shows_the_hint_and_then_the_game_over_screen()
    {
        using var g = new StoryGame("StoryLine1", new { movie = 8 });
        g.Game.StepFrames(2);
        Assert.NotNull(g.Game.Find("MainAudio"));
        Assert.Null(g.Game.Find("ButtonSkip"));
        // The first tap only advances the hint's count to 1; the second one leads to the game-over
        // screen.
        g.Game.Tap("TapArea");
        Assert.Equal(1, g.Component<StoryLine1>().nowQuizCount);
        Assert.False(g.Game.IsLoaded("EndScene"));
        g.Game.Tap("TapArea");
        g.Game.Step();
        Assert.Equal("No_JumpGet1", g.Events.Names[0]);
        Assert.True(g.Game.IsLoaded("EndScene")); // (played alone here, the hint cannot remove the only scene under it)
    }
}
