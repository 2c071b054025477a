using Portemina.Game.Battle;
using Portemina.Game.Results;
using Portemina.Game.Scenes;

namespace Portemina.Game.Tests.Results;

public class EndlessResultTests
{
    static ResultsGame Over(int score, Action<ResultsGame>? more = null, string language = "ja_JP")
    {
        var t = new ResultsGame(language);
        t.LoseBattle(SceneNames.EndLessEnd, () =>
        {
            t.Store.SetInt("secondLap", 3);
            GameManager.score = score;
            // Runs last, so a test can override the section or score or add its own store values.
            more?.Invoke(t);
        });
        return t;
    }

    static bool Shown(ResultsGame t, int notice) => t.Game.IsActive("Chara" + notice);

    /// <summary>
    /// The endless screen waits about seven seconds and the ordinary game over about one.
    /// </summary>
    [Theory]
    [InlineData("EndLessEndScene", 6.9f, 7.1f)] // the title video has its time first
    [InlineData("EndScene", 0.9f, 1.1f)]
    public void Every_third_result_shows_its_video_after_the_wait_of_the_screen_it_is_shown_on(string scene, float before, float after)
    {
        using var t = new ResultsGame();
        var ads = t.Do(() => (Game.Platform.HouseAdService)GameContext.Current.Services.Ads);
        t.Do(() => ads.Initialize("1234567")); // as the title does at the program's start
        // Gives the ad service time to get ready, so that only the screen's own wait is measured.
        t.Game.RunSeconds(2f);
        t.LoseBattle(scene, () => { t.Store.SetInt("secondLap", scene == "EndScene" ? 0 : 3); t.Store.SetInt("UnicountScene", 2); });
        string? Playing() => ads.Playing;
        Assert.Equal("GameScene", t.Game.ActiveScene); // the result lies over the battle
        t.Game.RunSeconds(before);
        Assert.Null(Playing());
        t.Game.RunSeconds(after - before);
        Assert.Equal("video", Playing());
        Assert.Equal(3, t.Store.GetInt("UnicountScene"));
    }

    [Fact]
    public void A_first_run_of_35_grants_three_characters_and_shows_their_notices_one_at_a_time()
    {
        using var t = Over(35);
        foreach (var c in new[] { "jeans", "military", "army" }) Assert.Equal(1, t.Store.GetInt(c));
        Assert.Equal((3, 2, 1), (t.Store.GetInt("charaget1"), t.Store.GetInt("charaget2"), t.Store.GetInt("charaget3")));
        Assert.Equal((1, 1), (t.Store.GetInt("getchara_ch"), t.Store.GetInt("getchara_zu")));
        Assert.True(t.Game.IsActive("Video8"));
        Assert.Contains("EndLess_Rank8", t.Events());

        t.Game.RunSeconds(8.4f);
        Assert.False(Shown(t, 1));
        t.Game.RunSeconds(0.2f);
        Assert.True(Shown(t, 1));
        Assert.False(Shown(t, 2) || Shown(t, 3));
        Assert.False(t.Game.IsActive("Chara1Close"));

        foreach (var n in new[] { 1, 2, 3 })
        {
            Assert.True(t.Game.RunUntil(() => t.World.Find($"Chara{n}Close") != null, 8.2f));
            Assert.True(Shown(t, n));
            t.Game.Tap($"Chara{n}Close");
            Assert.False(Shown(t, n));
            t.Game.Step();
            if (n < 3) Assert.True(Shown(t, n + 1), $"notice {n + 1} follows notice {n}");
        }
        Assert.False(Shown(t, 1) || Shown(t, 2) || Shown(t, 3));
    }

    /// <summary>
    /// A score of 27 reaches two tiers, so counters (1, 0, 0) become (3, 1, 0): the first gains two
    /// and the second one. Badges become 1 when a character is new and 2 when the tiers were
    /// reached before, and they keep the seeded 7 when no tier is reached.
    /// </summary>
    [Theory]
    [InlineData(12, 1, 0, 0, 2, 0, 0, 2)]   // a reached tier again: nothing new, both badges 2
    [InlineData(30, 2, 1, 0, 4, 2, 0, 2)]
    [InlineData(27, 1, 0, 0, 3, 1, 0, 1)]   // the second tier for the first time: military, badges lit
    [InlineData(9, 1, 0, 0, 1, 0, 0, 7)]    // below every tier: counters and badges as they were
    public void Counters_and_badges_after_a_later_run(int score, int c1, int c2, int c3, int e1, int e2, int e3, int badge)
    {
        using var t = Over(score, g =>
        {
            g.Store.SetInt("charaget1", c1); g.Store.SetInt("charaget2", c2); g.Store.SetInt("charaget3", c3);
            g.Store.SetInt("getchara_ch", 7); g.Store.SetInt("getchara_zu", 7);
        });
        Assert.Equal((e1, e2, e3), (t.Store.GetInt("charaget1"), t.Store.GetInt("charaget2"), t.Store.GetInt("charaget3")));
        Assert.Equal((badge, badge), (t.Store.GetInt("getchara_ch"), t.Store.GetInt("getchara_zu")));
        // The first counter starts at 1 or more in each row, so jeans isn't granted again and its
        // unset key stays 0.
        Assert.Equal(0, t.Store.GetInt("jeans"));
        // Military needs a score of at least 25 and a second counter still at zero; the notice
        // below follows the same condition.
        Assert.Equal(c2 == 0 && score >= 25 ? 1 : 0, t.Store.GetInt("military"));
        // Well past the 8.5 seconds at which a first notice would open.
        t.Game.RunSeconds(10f);
        Assert.Equal(c2 == 0 && score >= 25, Shown(t, 2));
        Assert.False(Shown(t, 1));
    }

    [Theory]
    [InlineData(0, "見習い戦士", "EndLess_Rank1", "90%", "ラピコくんと同じ称号だ！")]
    [InlineData(14, "一人前の戦士", "EndLess_Rank3", "50%", "もっと頑張れそう！")]
    [InlineData(40, "戦場の神", "EndLess_Rank9", "2%", "すっ、凄すぎる！")]
    [InlineData(77, "戦場の神", "EndLess_Rank9", "2%", "すっ、凄すぎる！")]
    public void The_title_its_clip_and_the_share_text(int score, string title, string analyticsEvent, string share, string line)
    {
        using var t = Over(score);
        // the title's clip, and no other, shows its rank ribbon
        var clip = "Video" + analyticsEvent["EndLess_Rank".Length..];
        Assert.Equal([clip], Enumerable.Range(1, 9).Select(i => "Video" + i).Where(t.Game.IsActive));
        Assert.Equal(analyticsEvent, t.Events().Single(e => e.StartsWith("EndLess_", StringComparison.Ordinal)));
        Assert.False(t.Game.IsActive("EndLessBackButton"));
        t.Game.RunSeconds(7.05f);
        Assert.True(t.Game.IsActive("EndLessBackButton"));
        t.Game.Tap("EndLessShareButton");
        t.Game.StepFrames(2);
        Assert.Equal($"瞬間記憶RPG「ポルテミナ」\n「{title}」は全体の{share}。\n{line} \n#ポルテミナ\nアプリ→\nhttps://portemina.example/store", t.Host.Clipboard);
        Assert.Contains("Share_Endless", t.Events());
    }

    [Fact]
    public void Return_files_the_run_once_clears_the_god_stage_and_opens_home_in_section_one()
    {
        // The god-stage flag is set before the result opens, so the last assertion shows that
        // returning resets it.
        using var t = Over(0, g => EnemyScript.kami = true);
        t.Game.RunSeconds(7.1f);
        t.Game.Tap("EndLessBackButton");
        Assert.Equal(SceneNames.Main, t.Game.ActiveScene);
        // A run of 0 is still filed; the counter at 1 shows it, since a score of 0 looks the same
        // as no entry.
        Assert.Equal((1, 0), (t.Store.GetInt("scoreNumber3"), t.Store.GetInt("3-1")));
        Assert.Equal(0, t.Store.GetInt("secondLap"));
        Assert.False(t.Do(() => EnemyScript.kami));
    }

    [Fact]
    public void The_title_clip_speaks_the_players_language_and_follows_the_effect_volume()
    {
        using var t = Over(22, g => g.Store.SetFloat("SEVol", -30f), "ko_KR");
        var player = t.Do(() => t.World.Find("Video5")!.GetComponent<Portemina.Runtime.VideoPlayer>()!);
        Assert.Equal(0.5f, player.GetDirectAudioVolume(0), 3);
        Assert.True(player.isPlaying);
        t.Game.RunSeconds(2f);
        Assert.Equal("플레이어의 20%가 가진 칭호", player.CurrentCard?.Caption("ko"));
    }
}
