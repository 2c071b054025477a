using System.Globalization;
using Portemina.Game.Battle;
using Portemina.Game.Hub;
using Portemina.Game.Results;
using Portemina.Game.Scenes;

namespace Portemina.Game.Tests.Results;

public class GameOverTests
{
    /// <summary>
    /// The caller's own seeds in more run last, after the section, the character and the score, so
    /// a test can override those three. The caller owns the returned game and has to dispose it,
    /// which deletes its data folder.
    /// </summary>
    static ResultsGame Over(int mode, int score, Action<ResultsGame>? more = null, string language = "ja_JP", Action<Portemina.Game.Platform.GameSettings>? settings = null)
    {
        var t = new ResultsGame(language, settings);
        t.LoseBattle(SceneNames.End, () =>
        {
            t.Store.SetInt("secondLap", mode);
            t.Store.SetString("char", "jeans");
            GameManager.score = score;
            more?.Invoke(t);
        });
        return t;
    }

    [Theory]
    [InlineData(1, 46, "45", "第10章クリアまで", "1", "Fail_stage10")]
    [InlineData(0, 36, "36", "第5章クリアまで", "0", "Fail_stage5")]
    [InlineData(0, 2, "2", "第1章クリアまで", "2", "Fail_stage1")]
    [InlineData(0, 9, "9", "第3章クリアまで", "7", "Fail_stage3")]
    [InlineData(1, 11, "11", "第7章クリアまで", "5", "Fail_stage7")]
    public void Shows_the_score_and_the_dodges_missing_to_clear_the_chapter(int mode, int score, string shown, string chapter, string missing, string analyticsEvent)
    {
        using var t = Over(mode, score);
        Assert.Equal(shown, t.Game.Text("ScoreText"));
        Assert.Equal(chapter, t.Game.Text("ClearImage"));
        Assert.Equal(missing, t.Game.Text("ClearText"));
        Assert.Equal(new[] { analyticsEvent }, t.Events());
        Assert.Equal(int.Parse(shown, CultureInfo.InvariantCulture), t.Do(() => GameManager.score));
    }

    /// <summary>
    /// 37 is one past 36, the highest section-one score that still has a chapter, so no chapter
    /// matches, the labels keep their empty text and no Fail event goes out.
    /// </summary>
    [Fact]
    public void A_section_one_score_above_every_chapter_changes_no_label_and_sends_nothing()
    {
        using var t = Over(0, 37);
        Assert.Equal("", t.Game.Text("ClearText"));
        Assert.Equal("", t.Game.Text("ClearImage"));
        Assert.Empty(t.Events());
    }

    [Theory]
    [InlineData(0, 6, 0, "ベスト更新！", 0.4f)]   // two of chapter 2's five dodges (4 to 8)
    [InlineData(0, 6, 30, "ベスト 30", 0.4f)]
    [InlineData(0, 0, 0, "", 0f)]
    [InlineData(1, 46, 40, "ベスト更新！", 14f / 15)] // section 2's 46 counts as 45: 14 of chapter 10's 15
    public void The_card_says_the_best_and_how_far_the_chapter_came(int mode, int score, int best, string bestLine, float progress)
    {
        using var t = Over(mode, score, g => g.Store.SetInt(mode == 1 ? "2-1" : "1", best));
        Assert.Equal(bestLine, t.Game.Text("BestText"));
        var (track, fill) = t.Do(() => { var bar = t.World.Find("ChapterProgress")!; return (bar, bar.GetChild(0)); });
        Assert.Equal(progress > 0, fill.activeSelf);
        if (progress > 0) Assert.Equal(track.sizeDelta.X * progress, fill.sizeDelta.X, 1);
    }

    /// <summary>
    /// The comparison is strict: 12 over a best of 11 earns the crown, 12 over 12 does not. The
    /// best score is the one under "2-1", first rank of section two.
    /// </summary>
    [Fact]
    public void The_crown_shows_only_above_the_best_stored_score_of_the_section()
    {
        using var above = Over(1, 12, t => t.Store.SetInt("2-1", 11));
        Assert.True(above.Game.IsActive("Crown"));
        using var equal = Over(1, 12, t => t.Store.SetInt("2-1", 12));
        Assert.False(equal.Game.IsActive("Crown"));
    }

    [Fact]
    public void Start_discards_the_suspended_battle_counts_the_screen_and_swaps_the_music()
    {
        // Both sections hold a suspended battle, but the run is in section two, so Save1 alone may
        // be cleared and Save0 has to survive.
        using var t = Over(1, 5, g => { g.Store.SetInt("Save1", 1); g.Store.SetInt("Save0", 1); g.Store.SetInt("countScene", 4); });
        Assert.Equal(0, t.Store.GetInt("Save1"));
        Assert.Equal(1, t.Store.GetInt("Save0"));
        Assert.Equal(5, t.Store.GetInt("countScene"));
        Assert.True(t.Game.IsActive("MainAudio"));
        Assert.False(t.Game.IsActive("GameSound"));
        Assert.False(t.Game.IsActive("Players"));
        Assert.Equal("Images/Players/jeans/center", t.Game.Picture("ResultChar"));
    }

    /// <summary>
    /// In the section-one rows the chapter is the movie counter less 2: 3 gives chapter 1 and 7
    /// gives chapter 5. At 15 the Hazure flag decides: with 0 there is no notice, with 1 it names
    /// chapter 12.
    /// </summary>
    [Theory]
    [InlineData(15, 0, null, null)]
    [InlineData(15, 1, "第12章「失敗の戦場」", "Images/Movie_Image/Movie_12")]
    [InlineData(3, 0, "第1章「戦場の秘密1」", "Images/Movie_Image/Movie_1")]
    [InlineData(7, 0, "第5章「戦場の真相」", "Images/Movie_Image/Movie_5")]
    public void The_new_movie_notice_names_the_unlocked_movie(int movie, int hazure, string? title, string? picture)
    {
        using var t = Over(0, 3, g =>
        {
            g.Store.SetInt("movie", movie);
            g.Store.SetInt("Hazure", hazure);
            g.Store.SetInt("movienew", 1);
            g.Store.SetInt("movieend", 1);
        });
        t.Game.RunSeconds(1.1f);
        Assert.Equal(title != null, t.Game.IsActive("NewMovie"));
        // The row without a notice ends here, since there is no close button to tap.
        if (title == null) return;
        Assert.Equal(title, t.Game.Text("MovieText"));
        Assert.Equal(picture, t.Game.Picture("Imagemovie"));

        t.Game.Tap("MovieCloseButton");
        t.Game.Step();
        Assert.False(t.Game.IsActive("NewMovie"));
        // Closing must also clear the stored flag, not just hide the panel.
        Assert.Equal(0, t.Store.GetInt("movienew"));
    }

    [Theory]
    [InlineData(0, ScoreTableKey.Section1)]
    [InlineData(1, ScoreTableKey.Section2)]
    public void Return_files_the_score_once_zero_included_and_goes_home(int mode, ScoreTableKey table)
    {
        using var t = Over(mode, 0, g => g.Store.SetInt(table == ScoreTableKey.Section1 ? "scoreNumber" : "scoreNumber2", 0));
        var manager = t.Do(() => t.World.FindAnyOfType<EndSceneManager>()!);
        // Both calls run in one Do with no frame between them, so the second arrives before the
        // scene change has been stepped. The count below must still be 1 and not 2.
        t.Do(() => { manager.Return(); manager.Return(); });
        t.Game.Step();
        Assert.Equal(1, t.Store.GetInt(table == ScoreTableKey.Section1 ? "scoreNumber" : "scoreNumber2"));
        Assert.Equal(0, t.Store.GetInt(table == ScoreTableKey.Section1 ? "1" : "2-1"));
        Assert.Equal(SceneNames.Main, t.Game.ActiveScene);
        Assert.False(t.Game.IsLoaded(SceneNames.Game));
    }

    /// <summary>
    /// Selects the store keys for a section: Section1 uses "scoreNumber" and "1", Section2 uses
    /// "scoreNumber2" and "2-1". It has to be public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum ScoreTableKey { Section1, Section2 }

    [Fact]
    public void A_section_two_game_over_after_the_failed_final_quiz_files_the_45_it_shows_and_crowns_only_that()
    {
        using var b = new Battle.BattleRun(s => { s.SetInt("secondLap", 1); s.SetInt("Miss", 1); s.SetInt("2-1", 45); s.SetInt("scoreNumber2", 1); });
        b.Game.Step();
        // Kills the player with the turn count at 46, one more than the 45 the screen is expected
        // to show and file.
        b.Do(() => { b.Gm.avoidCount = 46; PlayerManager.hitPoint = 0; PlayerManager.change = true; });
        Assert.True(b.RunUntil(() => b.Game.IsActive("BackButton"), 3f));
        b.Game.RunSeconds(1.5f); // the white cover clears; the battle underneath goes on copying its turn count
        Assert.Equal("45", b.Game.Text("ScoreText"));
        Assert.False(b.Game.IsActive("Crown"), "45 is no record over a best of 45");

        b.Game.Tap("BackButton");
        // The tie is filed and not dropped: the count goes from 1 to 2 and the second 45 takes
        // rank two behind the first.
        Assert.Equal((2, 45, 45), (b.Store.GetInt("scoreNumber2"), b.Store.GetInt("2-1"), b.Store.GetInt("2-2")));
    }

    /// <summary>
    /// The shared text stays Japanese whatever the game's language. With a score of 2 and a chapter
    /// 1 target of 4 it says that 2 are missing.
    /// </summary>
    [Theory]
    [InlineData("ja_JP")]
    [InlineData("en_US")]
    [InlineData("ko_KR")]
    public void Sharing_captures_the_screen_and_hands_over_the_japanese_chapter_text_and_the_store_link(string language)
    {
        using var t = Over(0, 2, language: language);
        t.Game.Tap("TweetIcon");
        t.Game.StepFrames(2);
        Assert.Equal("瞬間記憶RPG「ポルテミナ」\n第1章クリアまであと2\n #ポルテミナ\nアプリ→\nhttps://portemina.example/store", t.Host.Clipboard);
        Assert.True(File.Exists(Path.Combine(t.DataPath, "image.png")));
        Assert.True(t.Game.IsActive("ShareNotice"));
    }

    [Fact]
    public void A_screenshot_that_never_comes_keeps_the_share_waiting_without_holding_the_screen()
    {
        using var t = Over(0, 2);
        // With the host writing no image the share has nothing to hand over, so the clipboard must
        // stay null for the whole two seconds while the back button goes on working.
        t.Host.WritesScreenshots = false;
        t.Game.Tap("TweetIcon");
        t.Game.RunSeconds(2f);
        Assert.Null(t.Host.Clipboard);
        t.Game.Tap("BackButton");
        Assert.Equal(SceneNames.Main, t.Game.ActiveScene);
        t.Host.WritesScreenshots = true;
        // The image turns up by hand once the result screen has gone. The clipboard staying null
        // shows that the waiting share ended with its screen.
        File.WriteAllBytes(Path.Combine(t.DataPath, "image.png"), new byte[] { 1 });
        t.Game.StepFrames(3);
        Assert.Null(t.Host.Clipboard);
    }

    [Fact]
    public void The_chapter_is_also_said_in_english()
    {
        using var t = Over(0, 20, language: "en_US");
        Assert.Equal("To clear chapter 4", t.Game.Text("ClearImage"));
        Assert.Equal("GAME OVER", t.Game.Text("GameOverTitle"));
    }
}
