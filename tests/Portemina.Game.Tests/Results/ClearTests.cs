/*
 * Plays the clear picture and the clear screen in a headless game and checks rewards, notices,
 * sharing and the way home. The clear screen acts on the store as it loads, so secondLap (0 for
 * section one, 1 for section two) and the movie flags are set before t.Load. Timed events are
 * bracketed: the game runs to just before the moment, asserts that nothing has shown, then runs
 * just past it.
 */
using Portemina.Game.Battle;
using Portemina.Game.Presentation;
using Portemina.Game.Results;
using Portemina.Game.Scenes;

namespace Portemina.Game.Tests.Results;

public class ClearTests
{
    [Fact]
    public void The_clear_picture_files_the_score_shows_the_character_and_moves_on_after_three_seconds()
    {
        using var t = new ResultsGame();
        t.Load(SceneNames.Game);
        // Set after the battle scene has loaded, so its start can't overwrite the score or the
        // flags; the fade then leads on to the clear picture.
        t.Do(() =>
        {
            t.Store.SetInt("secondLap", 0);
            t.Store.SetInt("Save0", 1);
            t.Store.SetString("char", "maid");
            GameManager.score = 36;
            FadeManager.FadeOut(28); // the section's closing movie ends
        });
        Assert.True(t.Game.RunUntil(() => t.Game.ActiveScene == SceneNames.ClearImage, 1.2f));
        // The new scene gets a frame to put up its picture and file the score.
        t.Game.Step();
        Assert.Equal("Images/ClearImages/clear_maid", t.Game.Picture("ClearImage"));
        // The first record raises scoreNumber to 1 and stores the score under that number, so 36
        // lands in key "1".
        Assert.Equal((1, 36), (t.Store.GetInt("scoreNumber"), t.Store.GetInt("1")));
        Assert.Equal(0, t.Store.GetInt("Save0"));
        // 2.9 and then 0.2 seconds bracket the three-second stay.
        t.Game.RunSeconds(2.9f);
        Assert.Equal(SceneNames.ClearImage, t.Game.ActiveScene);
        t.Game.RunSeconds(0.2f);
        Assert.Equal(SceneNames.Clear, t.Game.ActiveScene);
    }

    [Fact]
    public void Clearing_section_two_twice_grants_nothing_new_the_second_time()
    {
        using var t = new ResultsGame();
        // secondLap 1 makes this a section-two clear, and it is still 1 for the second load.
        t.Do(() => t.Store.SetInt("secondLap", 1));
        t.Load(SceneNames.Clear);
        Assert.Equal(1, t.Store.GetInt("underwear2"));
        Assert.Equal((1, 1, 1), (t.Store.GetInt("secondstageclear"), t.Store.GetInt("getchara_ch"), t.Store.GetInt("getchara_zu")));
        Assert.True(t.Game.IsActive("ClearImageSecond"));
        Assert.False(t.Game.IsActive("ClearImageFirst"));

        // Loading the scene again stands for a second clear. The grant in underwear2 stays at 1
        // while secondstageclear and the two badge values move from 1 to 2.
        t.Load(SceneNames.Clear);
        Assert.Equal(1, t.Store.GetInt("underwear2"));
        Assert.Equal((2, 2, 2), (t.Store.GetInt("secondstageclear"), t.Store.GetInt("getchara_ch"), t.Store.GetInt("getchara_zu")));
        Assert.Equal((1, 1), (t.Store.GetInt("clearLap"), t.Store.GetInt("secondLap")));
        // Long enough for the absence to mean something: with the unlock flags set, NewMovie is up
        // by about ten seconds.
        t.Game.RunSeconds(12f);
        Assert.False(t.Game.IsActive("NewMovie") || t.Game.IsActive("SecondStageClear"));
        Assert.True(t.Game.IsActive("ClearBackButton"));
    }

    [Fact]
    public void A_first_section_one_clear_shows_the_buttons_then_the_chapter_five_notice_then_story_two()
    {
        using var t = new ResultsGame();
        // With movie at 7, a section-one clear brings up the chapter five notice.
        t.Do(() => { t.Store.SetInt("secondLap", 0); t.Store.SetInt("movie", 7); });
        t.Load(SceneNames.Clear);
        // The clear itself moves the player on to section two, while the section-two grant stays
        // untouched.
        Assert.Equal(1, t.Store.GetInt("secondLap"));
        Assert.Equal(0, t.Store.GetInt("underwear2"));
        // Section one's buttons come at about 17 seconds, and the notice follows within the next
        // second.
        t.Game.RunSeconds(16.9f);
        Assert.False(t.Game.IsActive("ClearBackButton"));
        t.Game.RunSeconds(0.2f);
        Assert.True(t.Game.IsActive("ClearBackButton"));
        Assert.False(t.Game.IsActive("Movie5Get"));
        t.Game.RunSeconds(1f);
        Assert.True(t.Game.IsActive("Movie5Get"));

        // Closing one notice opens the next, so the two taps have to come in this order.
        t.Game.Tap("Movie5Next");
        t.Game.Step();
        Assert.False(t.Game.IsActive("Movie5Get"));
        Assert.True(t.Game.IsActive("FirstStageClear"));
        t.Game.Tap("FirstStageClose");
        t.Game.Step();
        Assert.False(t.Game.IsActive("FirstStageClear"));
    }

    [Theory]
    [InlineData("ja_JP", "第5章「戦場の真相」")]
    [InlineData("en_US", "Ch. 5 The Truth of the Battlefield")]
    [InlineData("ko_KR", "제5장 「전장의 진상」")]
    public void The_chapter_five_notice_names_the_movie_in_the_players_language(string language, string title)
    {
        using var t = new ResultsGame(language);
        t.Do(() => { t.Store.SetInt("secondLap", 0); t.Store.SetInt("movie", 7); });
        t.Load(SceneNames.Clear);
        // The notice is due at about 18 seconds; the 20-second limit makes a missing notice fail
        // instead of waiting on.
        Assert.True(t.Game.RunUntil(() => t.Game.IsActive("Movie5Get"), 20f));
        Assert.Equal(title, t.Game.Text("Body"));
    }

    [Fact]
    public void A_section_two_clear_that_unlocked_the_true_ending_chains_its_notices()
    {
        using var t = new ResultsGame();
        t.Do(() =>
        {
            t.Store.SetInt("secondLap", 1);
            // These three values make the unlock notice appear. They must be in place before the
            // scene loads.
            t.Store.SetInt("movie", 15); t.Store.SetInt("movienew", 1); t.Store.SetInt("movieend", 1);
        });
        t.Load(SceneNames.Clear);
        // Section two shows its buttons at about 9 seconds, much earlier than section one, with
        // NewMovie inside the following second.
        t.Game.RunSeconds(9.1f);
        Assert.True(t.Game.IsActive("ClearShareButton"));
        Assert.False(t.Game.IsActive("NewMovie"));
        t.Game.RunSeconds(1f);
        Assert.True(t.Game.IsActive("NewMovie"));

        t.Game.Tap("NewMovieClose");
        // Closing the notice clears movienew, so it isn't announced again, and hands over to
        // SecondStageClear.
        t.Game.StepFrames(2);
        Assert.False(t.Game.IsActive("NewMovie"));
        Assert.Equal(0, t.Store.GetInt("movienew"));
        Assert.True(t.Game.IsActive("SecondStageClear"));
        // Charaback appears about eight seconds after the second notice opens, and it stays when
        // that notice is closed.
        t.Game.RunSeconds(7.9f);
        Assert.False(t.Game.IsActive("Charaback"));
        t.Game.RunSeconds(0.2f);
        Assert.True(t.Game.IsActive("Charaback"));
        t.Game.Tap("SecondStageClose");
        t.Game.Step();
        Assert.False(t.Game.IsActive("SecondStageClear"));
        Assert.True(t.Game.IsActive("Charaback"));
    }

    /// <summary>
    /// The stored character is "tights" in both rows, but only section one's picture carries its
    /// name; section two shares one fixed picture.
    /// </summary>
    [Theory]
    [InlineData(0, "clear_tights.png", "Share_Clear_Section1", "瞬間記憶RPG「ポルテミナ」\nストーリー1クリア！\n俺は現世に帰れるのか!?  #ポルテミナ\nアプリ→")]
    [InlineData(1, "stage2last.png", "Share_Clear_Section2", "瞬間記憶RPG「ポルテミナ」\n神人形たちは帰れたのだろうか！？\n  #ポルテミナ\nアプリ→")]
    public void Sharing_hands_over_the_sections_packaged_picture_by_way_of_the_cache(int mode, string picture, string analyticsEvent, string text)
    {
        using var t = new ResultsGame();
        t.Do(() => { t.Store.SetInt("secondLap", mode); t.Store.SetString("char", "tights"); });
        t.Load(SceneNames.Clear);
        // Late enough for both rows: section two's share button has been up since about 9 seconds,
        // section one's only just.
        t.Game.RunSeconds(17.1f);
        t.Game.Tap("ClearShareButton");
        // The picture is read like a download: frames go on while it arrives.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The file is read in real time, not game time, so stepped frames alone could run out
        // before it arrives. After ten seconds the loop gives up and the next assertion reports
        // the empty clipboard.
        while (t.Host.Clipboard == null && clock.Elapsed < TimeSpan.FromSeconds(10)) { t.Game.Step(); Thread.Sleep(1); }
        Assert.NotNull(t.Host.Clipboard);
        Assert.Equal(text + "\nhttps://portemina.example/store", t.Host.Clipboard);
        Assert.Equal(new[] { analyticsEvent }, t.Events());
        var cached = Path.Combine(t.Host.TemporaryCachePath, picture);
        // A byte-for-byte comparison shows that the cached picture is an unchanged copy of the
        // packaged one.
        Assert.Equal(File.ReadAllBytes(Path.Combine(t.Host.StreamingAssetsPath, picture)), File.ReadAllBytes(cached));
        Assert.Single(Directory.GetFiles(Path.Combine(t.DataPath, "shares"), "*.png"));
    }

    [Fact]
    public void The_back_button_goes_home()
    {
        using var t = new ResultsGame();
        t.Do(() => t.Store.SetInt("secondLap", 1));
        t.Load(SceneNames.Clear);
        t.Game.RunSeconds(9.1f);
        t.Game.Tap("ClearBackButton");
        Assert.Equal(SceneNames.Main, t.Game.ActiveScene);
        // No fade may be left over the home screen.
        Assert.Equal(0f, t.Do(() => FadeManager.alpha));
    }
}
