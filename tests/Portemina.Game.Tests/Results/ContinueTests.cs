using Portemina.Game.Battle;
using Portemina.Game.Data;
using Portemina.Game.Platform;
using Portemina.Game.Results;
using Portemina.Game.Scenes;

namespace Portemina.Game.Tests.Results;

public class ContinueTests
{
    /// <summary>A real section-1 battle at turn 12 that is lost: its game over brings the game-over screen in.</summary>
    static ResultsGame Over(Action<GameSettings>? settings = null, Action<ResultsGame>? more = null)
    {
        // A real battle is needed here because continuing has to revive the player and clear the
        // manager's finish flag.
        var t = new ResultsGame(settings: settings, realBattle: true);
        t.Do(() =>
        {
            t.Store.SetInt("secondLap", 0);
            t.Store.SetString("char", "military");
            // Runs after the defaults, so a caller can override them, and before the scene loads.
            more?.Invoke(t);
        });
        t.Load(SceneNames.Game);
        Lose(t);
        t.Game.RunSeconds(1.6f); // the house ad is ready a moment after the service starts
        return t;
    }

    /// <summary>
    /// Looks the manager up afresh on each call and throws if no battle is loaded.
    /// </summary>
    static GameManager Battle(ResultsGame t) => t.Do(() => t.World.Find("GameManager")!.GetComponent<GameManager>()!);

    /// <summary>
    /// Puts the battle into a lost state and calls GameOver directly instead of playing until the
    /// player dies. It can be called again on a battle that was continued.
    /// </summary>
    static void Lose(ResultsGame t)
    {
        var gm = Battle(t);
        t.Do(() =>
        {
            // Comes back as GameManager.score, which must still be 12 after continuing.
            gm.AvoidCount = 12;
            PlayerManager.hitPoint = 0;
            PlayerManager.alive = false;
            gm.GameOver();
        });
        Assert.True(t.Game.RunUntil(() => t.World.Scenes.IsLoaded(SceneNames.End), 1.5f));
        t.Game.Step();
    }

    [Fact]
    public void A_finished_video_continues_once_and_the_next_game_over_offers_no_continue()
    {
        using var t = Over();
        t.Game.Tap("RespawnButton");
        Assert.True(t.Game.IsActive("HouseAd"));
        int before = t.Host.LogLines.Count;
        t.Do(() => t.World.FindAnyOfType<EndSceneManager>()!.Respown()); // a second request while it plays
        Assert.Contains("Warning: 動画広告の準備が出来ていません", t.LogSince(before));

        t.Game.RunSeconds(5.2f);
        Assert.False(t.Game.IsLoaded(SceneNames.End));
        Assert.Equal(12, t.Do(() => GameManager.score));
        Assert.Single(t.Host.LogLines, l => l == "rewardedVideoの広告が開始");
        Assert.Contains("広告の表示成功", t.Host.LogLines);
        Assert.True(t.Game.IsActive("Players"));
        Assert.True(t.Game.IsActive("GameSound"));
        Assert.False(t.Game.IsActive("MainAudio"));
        t.Do(() =>
        {
            Assert.True(EndSceneManager.respawn);
            Assert.False(EndSceneManager.respowntap);
            Assert.True(PlayerManager.alive);
            Assert.False(Battle(t).finish);
            Assert.Equal(CharacterRoster.MaxHp("military"), PlayerManager.hitPoint);
        });

        Lose(t);
        Assert.False(t.Game.IsActive("RespawnButton"));
        Assert.True(t.Game.IsActive("TweetButton"));
        Assert.False(t.Game.IsActive("TweetIcon"));
        // the home button alone in its row moves to the middle
        t.Game.Step();
        Assert.Equal(0f, t.Do(() => t.World.Find("BackButton")!.anchoredPosition.X));
    }

    /// <summary>
    /// Both outcomes must leave the player dead, the battle finished and the button usable.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skipped_or_failed_video_never_continues_and_the_next_finished_one_does(bool failure)
    {
        bool fail = failure;
        using var t = Over(s => s["AdForceFailure"] = fail ? "true" : "false");
        t.Game.Tap("RespawnButton");
        // A forced failure ends the ad by itself, so only the skipped one has a close button to
        // tap.
        if (!failure) t.Game.Tap("HouseAdClose");
        t.Game.StepFrames(2);
        Assert.Contains(failure ? "Warning: 広告の表示失敗" : "広告スキップ", t.Host.LogLines);
        Assert.True(t.Game.IsLoaded(SceneNames.End));
        Assert.True(t.Game.IsActive("RespawnButton"));
        t.Do(() =>
        {
            Assert.True(EndSceneManager.respowntap);
            Assert.False(EndSceneManager.respawn);
            Assert.False(PlayerManager.alive);
            Assert.True(Battle(t).finish);
        });
        // The forced failure would hit a second video too, so only the skip case goes on to finish
        // one.
        if (failure) return;

        t.Game.Tap("RespawnButton");
        t.Game.RunSeconds(5.2f);
        Assert.False(t.Game.IsLoaded(SceneNames.End));
        Assert.True(t.Do(() => PlayerManager.alive));
    }

    [Fact]
    public void An_enter_too_many_does_not_close_the_continues_video_and_the_ring_still_reaches_its_close_button()
    {
        using var t = Over();
        for (int i = 0; i < 10 && t.Game.Focused?.name != "RespawnButton"; i++) t.Game.Key(Portemina.Runtime.InputKeys.Tab);
        t.Game.Key(Portemina.Runtime.InputKeys.Enter);
        Assert.True(t.Game.RunUntil(() => t.Game.IsActive("HouseAd"), 2f), "the video never came");
        t.Game.Key(Portemina.Runtime.InputKeys.Enter);
        t.Game.StepFrames(2);
        Assert.True(t.Game.IsActive("HouseAd"), "the video closed by itself");
        for (int i = 0; i < 5 && t.Game.Focused?.name != "HouseAdClose"; i++) t.Game.Key(Portemina.Runtime.InputKeys.Tab);
        Assert.Equal("HouseAdClose", t.Game.Focused?.name);
        t.Game.Key(Portemina.Runtime.InputKeys.Enter);
        t.Game.StepFrames(2);
        Assert.False(t.Game.IsActive("HouseAd"));
        Assert.Contains("広告スキップ", t.Host.LogLines);
    }

    [Fact]
    public void Before_the_video_is_ready_the_tap_is_only_logged()
    {
        // Thirty seconds to readiness keeps the ad unavailable when the tap comes.
        using var t = new ResultsGame(settings: s => s["AdReadySeconds"] = "30");
        t.LoseBattle(SceneNames.End, () => GameManager.score = 3);
        t.Game.Step();
        t.Game.Tap("RespawnButton");
        Assert.Contains("Warning: 動画広告の準備が出来ていません", t.Host.LogLines);
        Assert.False(t.Game.IsActive("HouseAd"));
        Assert.True(t.Do(() => EndSceneManager.respowntap));
    }

    [Fact]
    public void Right_after_the_failure_ending_there_is_no_continue()
    {
        using var t = new ResultsGame();
        // The miss flag alone withholds the continue; sharing is still offered.
        t.LoseBattle(SceneNames.End, () => BattleLinks.Current.miss = true);
        Assert.False(t.Game.IsActive("RespawnButton"));
        Assert.True(t.Game.IsActive("TweetButton"));
    }

    [Fact]
    public void Every_third_result_plays_an_unrewarded_video_a_second_after_it_starts()
    {
        // With readiness at zero seconds, the delay seen below is the screen's own wait and not
        // the ad service's.
        using var t = new ResultsGame(settings: s => s["AdReadySeconds"] = "0");
        // The stored count of 2 makes this the third result, which raises it to 3 and earns a
        // video.
        t.LoseBattle(SceneNames.End, () => { t.Store.SetInt("UnicountScene", 2); GameManager.score = 3; });
        Assert.Equal(3, t.Store.GetInt("UnicountScene"));
        Assert.False(t.Game.IsActive("HouseAd"));
        t.Game.RunSeconds(1.05f);
        Assert.True(t.Game.IsActive("HouseAd"));
        Assert.Contains("videoの広告が開始", t.Host.LogLines);
    }
}
